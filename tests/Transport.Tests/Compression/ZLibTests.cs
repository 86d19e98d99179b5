/*
 * Checks the compressed format, a four-byte big-endian length of the original data followed by an
 * LZ4 block, in both directions. Zip output is compared with fixed bytes, read by an independent
 * decoder and fed back to UnZip. Damaged payloads are made by altering good Zip output or written
 * by hand, and UnZip must answer them with InvalidDataException.
 */
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Net.Compression;

namespace Moonhost.Transport.Tests.Compression;

public class ZLibTests
{
    /// <summary>
    /// Size 1 leaves the random half empty, since 1 / 2 is 0, and 70000 goes beyond the 64 KiB that
    /// an LZ4 match can reach back.
    /// </summary>
    public static TheoryData<int> Sizes => new() { 0, 1, 37, 4096, 70000, 1 << 20 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Round_trip_restores_the_bytes(int size)
    {
        var data = new byte[size];
        // Seeding with the size makes a failing case repeat with the same bytes.
        var rng = new Random(size);
        // Half random, half repetitive, so the block holds literals and matches.
        rng.NextBytes(data.AsSpan(0, size / 2));
        for (int i = size / 2; i < size; i++) data[i] = (byte)(i % 7);

        var zipped = ZLib.Zip(data, 0, -1);

        Assert.Equal((uint)size, BinaryPrimitives.ReadUInt32BigEndian(zipped));
        Assert.Equal(data, ZLib.UnZip(zipped, 0, -1));
    }

    [Fact]
    public void Block_is_readable_by_a_standard_lz4_block_decoder()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("moonhost ", 200)));
        var zipped = ZLib.Zip(data, 0, -1);
        var output = new byte[data.Length];
        // The decoder gets the block without its four-byte prefix and must return 1800, the 9
        // bytes of text times 200.
        Assert.Equal(data.Length, LZ4Codec.Decode(zipped.AsSpan(4), output));
        Assert.Equal(data, output);
    }

    [Fact]
    public void Empty_range_gives_a_zero_length_and_an_empty_block()
    {
        var zipped = ZLib.Zip([1, 2, 3], 1, 0);
        // Four bytes of length zero, then one LZ4 token announcing no literals, which ends the
        // block.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, zipped);
        Assert.Empty(ZLib.UnZip(zipped, 0, -1));
    }

    [Fact]
    public void Length_prefix_is_big_endian()
    {
        var zipped = ZLib.Zip(new byte[70000], 0, -1);
        // 70000 is 0x11170, that is 1 * 65536 + 17 * 256 + 112.
        Assert.Equal(new byte[] { 0x00, 0x01, 0x11, 0x70 }, zipped[..4]);
    }

    [Fact]
    public void Offset_and_length_select_the_range_on_both_sides()
    {
        byte[] data = [9, 9, 1, 2, 3, 4, 9];
        var zipped = ZLib.Zip(data, 2, 4);
        // The 0xEE bytes stand outside the range, so UnZip must find the length at offset 1 and
        // stop before the last byte.
        byte[] framed = [0xEE, .. zipped, 0xEE];
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, ZLib.UnZip(framed, 1, zipped.Length));
    }

    public static TheoryData<string, byte[]> HostilePayloads()
    {
        var good = ZLib.Zip(new byte[1000], 0, -1);
        byte[] WithLength(uint n)
        {
            var copy = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt32BigEndian(copy, n);
            return copy;
        }
        // The true length is 1000, so 999 and 1001 miss it by one each way. The claim 0x00F00000
        // is 15,728,640, below 16 MiB, so that row must fail because its one-byte block cannot
        // hold so much.
        return new()
        {
            { "shorter than the length field", new byte[] { 0, 0, 1 } },
            { "claims 4 GiB", WithLength(uint.MaxValue) },
            { "claims one byte above 16 MiB", WithLength(16 * 1024 * 1024 + 1) },
            { "claims far more than the block can hold", [0x00, 0xF0, 0x00, 0x00, 0x00] },
            { "claims more than the block holds", WithLength(1001) },
            { "claims less than the block holds", WithLength(999) },
            { "block cut short", good[..^2] },
            { "garbage block", [0, 0, 0, 50, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        };
    }

    [Theory]
    [MemberData(nameof(HostilePayloads))]
    public void Hostile_payload_is_refused(string why, byte[] payload)
    {
        Assert.NotNull(why);
        Assert.Throws<InvalidDataException>(() => ZLib.UnZip(payload, 0, -1));
    }

    [Fact]
    public void Random_and_mutated_payloads_never_escape_as_anything_but_a_data_error()
    {
        var rng = new Random(1234);
        var seed = ZLib.Zip(System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcabd", 300))), 0, -1);
        for (int round = 0; round < 2000; round++)
        {
            var bytes = (byte[])seed.Clone();
            for (int m = rng.Next(1, 6); m > 0; m--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            // Every third round cuts the payload to a random shorter length, which can leave less
            // than the four-byte prefix.
            if (round % 3 == 0) Array.Resize(ref bytes, rng.Next(bytes.Length));
            // Decoding may also succeed, as an overwrite can repeat the old byte. Any other
            // exception type fails the test.
            try { ZLib.UnZip(bytes, 0, -1); }
            catch (InvalidDataException) { }
        }
    }
}
