/*
 * Encrypts, decrypts, generates and classifies RSA keys held as XML text, reporting failures as
 * false instead of throwing them from the cryptographic step. The string overloads only convert
 * text and Base64 around the byte overloads, which build an RSA object for each call and log what
 * goes wrong. Key parsing is left to RsaExtention, whose name lists also drive the classification.
 */
using System.Security.Cryptography;
using System.Text;
using Net.Common;

namespace Crypto;

/// <summary>RSA with OAEP (SHA-1) padding over keys in the XML text form.</summary>
public static class Rsa
{
    private const int GeneratedKeyBits = 2048;

    /// <summary>
    /// False for a complete private key as well, even though such a text also contains the public
    /// elements.
    /// </summary>
    public static bool CheckIsPub(string xml) => Classify(xml) == KeyKind.Public;

    public static bool CheckIsKey(string xml) => Classify(xml) == KeyKind.Private;

    public static bool Encrypt(string xmlPublicKey, byte[] EncryptString, out byte[]? result)
    {
        // The try spans parsing, import and encryption, so a malformed key and data too long for
        // it both end as false with a null result. With a 2048-bit key this padding leaves 256 -
        // 42 = 214 bytes, or 107 UTF-16 code units for the string overload.
        try
        {
            using var rsa = RSA.Create();
            rsa.fromXmlString(xmlPublicKey);
            result = rsa.Encrypt(EncryptString, RSAEncryptionPadding.OaepSHA1);
            return true;
        }
        catch (Exception ex)
        {
            // The exception text never carries the key; log it as it is.
            NetLog.Exception(ex, "Rsa.Encrypt");
            result = null;
            return false;
        }
    }

    public static bool Decrypt(string xmlPrivateKey, byte[] DecryptString, out byte[]? result)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.fromXmlString(xmlPrivateKey);
            result = rsa.Decrypt(DecryptString, RSAEncryptionPadding.OaepSHA1);
            return true;
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "Rsa.Decrypt");
            result = null;
            return false;
        }
    }

    /// <summary>Text as UTF-16 little-endian bytes, encrypted, as Base64.</summary>
    public static bool Encrypt(string xmlPublicKey, string encryptString, out string result)
    {
        if (Encrypt(xmlPublicKey, Encoding.Unicode.GetBytes(encryptString), out byte[]? bytes) && bytes is not null)
        {
            result = Convert.ToBase64String(bytes);
            return true;
        }
        result = "";
        return false;
    }

    public static bool Decrypt(string xmlPrivateKey, string decryptString, out string result)
    {
        result = "";
        byte[] cipher;
        // Only the Base64 step needs a catch here, because the byte overload handles and logs its
        // own exceptions.
        try
        {
            cipher = Convert.FromBase64String(decryptString);
        }
        catch (FormatException ex)
        {
            NetLog.Exception(ex, "Rsa.Decrypt");
            return false;
        }
        if (!Decrypt(xmlPrivateKey, cipher, out byte[]? bytes) || bytes is null)
            return false;
        result = Encoding.Unicode.GetString(bytes);
        return true;
    }

    /// <summary>A new key pair in the private and the public XML form.</summary>
    public static void Key(out string xmlKeys, out string xmlPublicKey)
    {
        // Both texts are exported from the same instance, which is what makes them a matching
        // pair.
        using var rsa = RSA.Create(GeneratedKeyBits);
        xmlKeys = rsa.toXmlString(true);
        xmlPublicKey = rsa.toXmlString(false);
    }

    private enum KeyKind
    {
        Invalid,
        Public,
        Private,
        Partial,
    }

    private static KeyKind Classify(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml))
            return KeyKind.Invalid;
        Dictionary<string, byte[]> values;
        try
        {
            values = RsaExtention.ReadXml(xml);
        }
        catch (Exception)
        {
            // Whatever is wrong with the text, it is not a key; the caller reports that.
            return KeyKind.Invalid;
        }
        // Only the presence of elements is tested, not whether the numbers form a working key.
        // Modulus, Exponent and D alone give a privateCount of 1, hence Partial, and both public
        // checks return false.
        bool hasPublic = RsaExtention.PublicNames.All(values.ContainsKey);
        int privateCount = RsaExtention.PrivateNames.Count(values.ContainsKey);
        if (!hasPublic)
            return KeyKind.Invalid;
        if (privateCount == 0)
            return KeyKind.Public;
        return privateCount == RsaExtention.PrivateNames.Length ? KeyKind.Private : KeyKind.Partial;
    }
}
