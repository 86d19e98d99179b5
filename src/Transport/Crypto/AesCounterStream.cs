using System.Security.Cryptography;

namespace Crypto;

/// <summary>
/// An AES block cipher under one key and the counter-mode keystream drawn from it; the
/// encrypting and decrypting ends of a connection each own one.
/// </summary>
internal sealed class AesCounterStream : IDisposable
{
    private readonly Aes m_AesManager;

    public AesCounterStream(byte[] key, byte[] iv)
    {
        m_AesManager = Aes.Create();
        m_AesManager.Mode = CipherMode.ECB;
        m_AesManager.Padding = PaddingMode.None;
        m_AesManager.Key = key;
        Transform = new CounterModeCryptoTransform(m_AesManager, key, iv);
    }

    public CounterModeCryptoTransform Transform { get; }

    public void Dispose() => m_AesManager.Dispose();
}
