/*
 * Encrypts and decrypts short texts with RSA, each direction through its own provider. The
 * constructor imports whichever keys it is given and leaves the other provider null; a call that
 * needs the absent one throws InvalidOperationException. Text is encoded as UTF-8 and cipher text
 * as Base64, so the result of Encrypt goes unchanged into Decrypt of an instance holding the
 * matching private key.
 */
using System.Security.Cryptography;
using System.Text;

namespace Crypto;

/// <summary>
/// RSA with PKCS #1 v1.5 padding over keys in Base64 DER: the private key as an RSAPrivateKey
/// structure, the public key as a SubjectPublicKeyInfo of the rsaEncryption algorithm.
/// </summary>
public sealed class RSACryptoService : IDisposable
{
    private static readonly byte[] RsaEncryptionAlgorithmId =
        [0x30, 0x0D, 0x06, 0x09, 0x2A, 0x86, 0x48, 0x86, 0xF7, 0x0D, 0x01, 0x01, 0x01, 0x05, 0x00];

    private readonly RSA? m_PrivateKeyRsaProvider;
    private readonly RSA? m_PublicKeyRsaProvider;

    public RSACryptoService(string? privateKey, string? publicKey = null)
    {
        if (!string.IsNullOrEmpty(privateKey))
        {
            var rsa = RSA.Create();
            rsa.ImportRSAPrivateKey(Convert.FromBase64String(privateKey), out _);
            m_PrivateKeyRsaProvider = rsa;
        }
        if (!string.IsNullOrEmpty(publicKey))
        {
            var der = Convert.FromBase64String(publicKey);
            if (!ContainsAlgorithmId(der))
                throw new CryptographicException("Unexpected value read binr.ReadByte()");
            var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(der, out _);
            m_PublicKeyRsaProvider = rsa;
        }
    }

    public string Encrypt(string text)
    {
        if (m_PublicKeyRsaProvider is null)
            throw new InvalidOperationException("_publicKeyRsaProvider is null");
        // The text is encrypted as a single block, so its UTF-8 bytes must fit the key: the
        // padding takes 11 bytes, leaving 256 - 11 = 245 for a 2048-bit key.
        return Convert.ToBase64String(m_PublicKeyRsaProvider.Encrypt(Encoding.UTF8.GetBytes(text), RSAEncryptionPadding.Pkcs1));
    }

    public string Decrypt(string cipherText)
    {
        if (m_PrivateKeyRsaProvider is null)
            throw new InvalidOperationException("_privateKeyRsaProvider is null");
        return Encoding.UTF8.GetString(m_PrivateKeyRsaProvider.Decrypt(Convert.FromBase64String(cipherText), RSAEncryptionPadding.Pkcs1));
    }

    public void Dispose()
    {
        m_PrivateKeyRsaProvider?.Dispose();
        m_PublicKeyRsaProvider?.Dispose();
    }

    // The algorithm identifier sits right after the outer SEQUENCE header, whose length field is 1 to 3 bytes.
    private static bool ContainsAlgorithmId(byte[] der)
    {
        // The second condition keeps the slice inside short input: with 16 bytes, 2 + 15 = 17
        // exceeds the length, so the loop body is skipped and the key is rejected.
        for (int start = 2; start <= 4 && start + RsaEncryptionAlgorithmId.Length <= der.Length; start++)
        {
            if (der.AsSpan(start, RsaEncryptionAlgorithmId.Length).SequenceEqual(RsaEncryptionAlgorithmId))
                return true;
        }
        return false;
    }
}
