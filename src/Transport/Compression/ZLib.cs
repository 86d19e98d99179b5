using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Net.Compression;

/// <summary>
/// Payload compressor of the transport. Despite the historical name the body is one raw LZ4
/// block, preceded by the uncompressed length as a big-endian 32-bit value.
/// </summary>
public static class ZLib
{
    /// <summary>Largest uncompressed payload accepted from a peer.</summary>
    public const int MaxUnzipLength = 16 * 1024 * 1024;

    private const int HeaderSize = 4;

    // An LZ4 block cannot expand data by more than this factor, so a claim beyond it is a lie
    // and is refused before anything is allocated for it.
    private const int MaxBlockRatio = 255;

    public static byte[] Zip(byte[] unzip, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(unzip);
        var source = Slice(unzip, offset, len);
        var output = new byte[HeaderSize + LZ4Codec.MaximumOutputSize(source.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(output, (uint)source.Length);
        int written = EncodeBlock(source, output.AsSpan(HeaderSize));
        Array.Resize(ref output, HeaderSize + written);
        return output;
    }

    public static byte[] UnZip(byte[] zip, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(zip);
        var payload = Slice(zip, offset, len);
        if (payload.Length < HeaderSize)
            throw new InvalidDataException($"compressed payload too short: {payload.Length} bytes");

        uint declared = BinaryPrimitives.ReadUInt32BigEndian(payload);
        var block = payload[HeaderSize..];
        if (declared > MaxUnzipLength)
            throw new InvalidDataException($"compressed payload claims {declared} bytes, limit is {MaxUnzipLength}");
        if (declared > (long)block.Length * MaxBlockRatio + 16)
            throw new InvalidDataException($"compressed payload claims {declared} bytes from a block of {block.Length}");

        var output = new byte[declared];
        int decoded = declared == 0 ? DecodeEmpty(block) : LZ4Codec.Decode(block, output);
        if (decoded != declared)
            throw new InvalidDataException($"compressed payload does not decompress to its declared length {declared}");
        return output;
    }

    private static int EncodeBlock(ReadOnlySpan<byte> source, Span<byte> target)
    {
        // An empty input still gets a block: the single token that says "no literals".
        if (source.IsEmpty)
        {
            target[0] = 0;
            return 1;
        }
        int written = LZ4Codec.Encode(source, target, LZ4Level.L00_FAST);
        if (written <= 0)
            throw new InvalidOperationException("LZ4 block compression failed");
        return written;
    }

    // The decoder refuses an empty target; the block of nothing is the lone "no literals" token
    // (some writers leave even that out).
    private static int DecodeEmpty(ReadOnlySpan<byte> block) =>
        block.IsEmpty || (block.Length == 1 && block[0] == 0) ? 0 : -1;

    // A negative length means everything from the offset to the end.
    private static ReadOnlySpan<byte> Slice(byte[] data, int offset, int len)
    {
        if (offset < 0 || offset > data.Length)
            throw new ArgumentOutOfRangeException(nameof(offset));
        if (len < 0)
            len = data.Length - offset;
        if (len > data.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(len));
        return data.AsSpan(offset, len);
    }
}
