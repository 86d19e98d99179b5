using System.Security.Cryptography;

namespace Crypto;

/// <summary>One receive keystream: AES counter mode under (key, counter start).</summary>
public sealed class AesDecryptor : IDisposable
{
    private readonly Aes m_AesManager;
    private readonly CounterModeCryptoTransform m_AesDecryptor;

    public AesDecryptor(byte[] key, byte[] iv)
    {
        m_AesManager = Aes.Create();
        m_AesManager.Mode = CipherMode.ECB;
        m_AesManager.Padding = PaddingMode.None;
        m_AesManager.Key = key;
        m_AesDecryptor = new CounterModeCryptoTransform(m_AesManager, key, iv);
    }

    /// <param name="len">number of bytes from <paramref name="offset"/>; negative means the whole array</param>
    public byte[] Decrypt(byte[] data, int offset, int len)
    {
        if (len < 0)
        {
            offset = 0;
            len = data.Length;
        }
        return m_AesDecryptor.TransformFinalBlock(data, offset, len);
    }

    public void Decrypt(ReadOnlySpan<byte> data, Span<byte> destination) => m_AesDecryptor.Transform(data, destination);

    public void Dispose() => m_AesManager.Dispose();
}
