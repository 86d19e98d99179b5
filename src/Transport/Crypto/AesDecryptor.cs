namespace Crypto;

/// <summary>One receive keystream: AES counter mode under (key, counter start).</summary>
public sealed class AesDecryptor : IDisposable
{
    private readonly AesCounterStream m_Stream;

    public AesDecryptor(byte[] key, byte[] iv)
    {
        m_Stream = new AesCounterStream(key, iv);
    }

    /// <param name="len">number of bytes from <paramref name="offset"/>; negative means the whole array</param>
    public byte[] Decrypt(byte[] data, int offset, int len)
    {
        if (len < 0)
        {
            offset = 0;
            len = data.Length;
        }
        return m_Stream.Transform.TransformFinalBlock(data, offset, len);
    }

    public void Decrypt(ReadOnlySpan<byte> data, Span<byte> destination) => m_Stream.Transform.Transform(data, destination);

    public void Dispose() => m_Stream.Dispose();
}
