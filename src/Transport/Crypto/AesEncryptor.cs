namespace Crypto;

/// <summary>One send keystream: AES counter mode under (key, counter start).</summary>
public sealed class AesEncryptor : IDisposable
{
    private readonly AesCounterStream m_Stream;

    public AesEncryptor(byte[] key, byte[] iv)
    {
        m_Stream = new AesCounterStream(key, iv);
    }

    public byte[] Encrypt(byte[] data) => m_Stream.Transform.TransformFinalBlock(data, 0, data.Length);

    /// <summary>Encrypts into a caller's buffer, so a frame can be built in one pass.</summary>
    public void Encrypt(ReadOnlySpan<byte> data, Span<byte> destination) => m_Stream.Transform.Transform(data, destination);

    public void Dispose() => m_Stream.Dispose();
}
