/*
 * Tests the bundle file format from both ends: what BundleWriter writes must read back unchanged
 * through BundleReader, and damaged, missing or disposed input must give a BundleException with a
 * telling message. SampleWriter supplies the content for the round trip, the dispose test and the
 * damage table. Files may begin with filler bytes, so the offset given to the reader must match
 * the filler used when writing. Flip leaves checksums stale, while Patch renews the header
 * checksum so that later checks are reached. Each test instance writes into its own temporary
 * directory.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Moonhost.Engine.Bundles;

namespace Moonhost.Engine.Tests.Bundles;

public class BundleFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Covers the cases a reader has to handle: stored and compressed data, an asset too short to
    /// compress, an empty one, and sub-assets with an empty body or a non-ASCII name.
    /// BundleMutationTests also starts from these bytes, so a change here alters its mutants too.
    /// </summary>
    internal static BundleWriter SampleWriter()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Bytes/LuaCode/Root.bytes", 8, "Root", Text("-- root\nprint('hi')\n"));
        // 400 repeats of 8 UTF-8 bytes give 3200 very repetitive bytes, enough for LZ4 to pay off.
        writer.Add("Assets/Bytes/I18n/zh.bytes", 8, "zh", Text(string.Concat(Enumerable.Repeat("键\t值\n", 400))), BundleCompression.Lz4);
        writer.Add("13199", 8, "dc", Text("{\"Version\":\"1\"}"), BundleCompression.Lz4);
        writer.Add("Assets/Empty.bytes", 8, "Empty", ReadOnlyMemory<byte>.Empty, BundleCompression.Lz4);
        writer.Add("Assets/UI/sheet.png", 2, "sheet", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })
            .AddSubAsset("icon_a", 1, new byte[] { 10, 11 })
            .AddSubAsset("icon_b", 1, new byte[] { 12 })
            .AddSubAsset("图标", 1, ReadOnlyMemory<byte>.Empty);
        return writer;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(30)]
    public void ReadsBackWhatTheWriterWrote(int filler)
    {
        string path = _dir.File("sample.ab");
        SampleWriter().WriteFile(path, filler);
        // A second writer with the same content must give identical bytes, so output may not
        // depend on time, chance or the route to disk.
        Assert.Equal(SampleWriter().ToArray(filler), File.ReadAllBytes(path));

        using var reader = BundleReader.Open(path, filler);
        // Sub-assets are reached through their parent and are not counted as entries.
        Assert.Equal(5, reader.Entries.Count);

        var root = reader.Find("Assets/Bytes/LuaCode/Root.bytes")!;
        Assert.Equal(("Root", 8, BundleCompression.Stored), (root.Name, root.TypeNumber, root.Compression));
        Assert.Equal("-- root\nprint('hi')\n", Encoding.UTF8.GetString(reader.ReadData(root)));

        var zh = reader.Find("Assets/Bytes/I18n/zh.bytes")!;
        Assert.Equal(BundleCompression.Lz4, zh.Compression);
        Assert.Equal(string.Concat(Enumerable.Repeat("键\t值\n", 400)), Encoding.UTF8.GetString(reader.ReadData(zh)));

        // Too small to gain from LZ4, so it was kept stored.
        Assert.Equal(BundleCompression.Stored, reader.Find("13199")!.Compression);
        Assert.Empty(reader.ReadData(reader.Find("Assets/Empty.bytes")!));

        var sheet = reader.Find("Assets/UI/sheet.png")!;
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, reader.ReadData(sheet));
        Assert.Equal(["icon_a", "icon_b", "图标"], sheet.SubAssets.Select(s => s.Name));
        Assert.All(sheet.SubAssets, s => Assert.Equal(1, s.TypeNumber));
        Assert.Equal(new byte[] { 12 }, reader.ReadData(sheet.SubAssets[1]));

        Assert.Null(reader.Find("assets/bytes/luacode/root.bytes")); // addresses are exact
    }

    [Fact]
    public void ReadingAfterDisposeIsACleanError()
    {
        string path = _dir.File("a.ab");
        SampleWriter().WriteFile(path);
        var reader = BundleReader.Open(path);
        // Fetched while the reader is open, so the exception below comes from reading data and not
        // from looking up the entry.
        var entry = reader.Entries[0];
        reader.Dispose();
        Assert.True(reader.IsDisposed);
        Assert.Contains("unloaded", Assert.Throws<BundleException>(() => reader.ReadData(entry)).Message);
    }

    [Fact]
    public void WriterRefusesAmbiguousAddresses()
    {
        var writer = new BundleWriter();
        writer.Add("a", 8, "a", new byte[1]);
        // The address alone must be unique: another type number and name do not make the second
        // "a" acceptable.
        Assert.Throws<ArgumentException>(() => writer.Add("a", 2, "other", new byte[1]));
        Assert.Throws<ArgumentException>(() => writer.Add("", 8, "empty", new byte[1]));
        Assert.Throws<ArgumentException>(() => writer.Add(new string('x', 70000), 8, "long", new byte[1]));
        // Refused additions leave nothing behind; the first "a" is still the sole entry.
        Assert.Equal(1, writer.Count);
    }

    public static TheoryData<string, Func<byte[], byte[]>, long, string> DamagedFiles => new()
    {
        { "wrong offset", b => b, 14, "not a bundle" },
        { "offset past the end", b => b, 10_000, "too short" },
        { "empty file", _ => [], 0, "too short" },
        { "cut inside the header", b => b[..(15 + 20)], 15, "too short" },
        { "cut inside the data", b => b[..^1], 15, "truncated" },
        { "bytes appended", b => [.. b, 0], 15, "unexpected bytes" },
        { "header byte flipped", b => Flip(b, 15 + 9), 15, "header is corrupt" },
        { "table byte flipped", b => Flip(b, 15 + 40), 15, "table is corrupt" },
        { "newer version", b => Patch(b, 15, h => BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 2)), 15, "unsupported bundle version 2" },
        { "unknown flags", b => Patch(b, 15, h => BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 1)), 15, "unsupported bundle flags" },
        { "huge asset count", b => Patch(b, 15, h => BinaryPrimitives.WriteInt32LittleEndian(h[8..], int.MaxValue)), 15, "claims 2147483647 assets" },
        { "huge table", b => Patch(b, 15, h => BinaryPrimitives.WriteInt32LittleEndian(h[12..], int.MaxValue)), 15, "truncated" },
        { "negative data", b => Patch(b, 15, h => BinaryPrimitives.WriteInt64LittleEndian(h[16..], -1)), 15, "negative" },
    };

    /// <summary>
    /// The header takes 32 bytes from the offset and the table follows it. With 15 filler bytes,
    /// index 15 + 9 therefore hits the header and 15 + 40 hits byte 8 of the table. Cases that
    /// target one field go through Patch, since a stale checksum would be reported before the
    /// field's own check.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFilesGiveAClearError(string what, Func<byte[], byte[]> damage, long offset, string expected)
    {
        string path = _dir.File("bad.ab");
        // Filler is fixed at 15 here; the cases passing another offset test a wrong starting point
        // on undamaged bytes.
        File.WriteAllBytes(path, damage(SampleWriter().ToArray(15)));
        var error = Assert.Throws<BundleException>(() => BundleReader.Open(path, offset));
        // Assert.True is used so that a failure prints the case name and the actual message.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void MissingFileIsABundleError()
    {
        var error = Assert.Throws<BundleException>(() => BundleReader.Open(_dir.File("none.ab")));
        Assert.Contains("not found", error.Message);
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero mask changes the byte whatever its value, so the damage cannot turn
        // out to be a no-op.
        copy[index] ^= 0x5A;
        return copy;
    }

    /// <summary>Changes header fields and fixes the header checksum, as a deliberate forgery would.</summary>
    internal static byte[] Patch(byte[] bytes, int offset, SpanAction patch)
    {
        // Works on a copy, so the caller's array stays intact.
        var copy = (byte[])bytes.Clone();
        var header = copy.AsSpan(offset, 32);
        patch(header);
        // Bytes 28 to 31 hold the CRC-32 of the 28 bytes before them, so it must be computed after
        // the patch has run.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));
        return copy;
    }

    /// <summary>
    /// Receives the header as a span over the copied array, so writes made by the lambda land
    /// directly in the bytes Patch returns.
    /// </summary>
    internal delegate void SpanAction(Span<byte> header);
}
