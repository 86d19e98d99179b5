using System.Security.Cryptography;

namespace Crypto;

/// <summary>One send keystream: AES counter mode under (key, counter start).</summary>
public sealed class AesEncryptor : IDisposable
{
    private readonly Aes m_AesManager;
    private readonly CounterModeCryptoTransform m_AesEncryptor;

    public AesEncryptor(byte[] key, byte[] iv)
    {
        m_AesManager = Aes.Create();
        m_AesManager.Mode = CipherMode.ECB;
        m_AesManager.Padding = PaddingMode.None;
        m_AesManager.Key = key;
        m_AesEncryptor = new CounterModeCryptoTransform(m_AesManager, key, iv);
    }

    public byte[] Encrypt(byte[] data) => m_AesEncryptor.TransformFinalBlock(data, 0, data.Length);

    /// <summary>Encrypts into a caller's buffer, so a frame can be built in one pass.</summary>
    public void Encrypt(ReadOnlySpan<byte> data, Span<byte> destination) => m_AesEncryptor.Transform(data, destination);

    public void Dispose() => m_AesManager.Dispose();
}
