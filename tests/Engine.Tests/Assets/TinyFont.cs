/*
 * Assembles a TrueType file in memory, so tests can check a font reader against metrics they know
 * in advance. Build asks one method per table for its bytes, then writes the header, a directory
 * of 16-byte records and the table bodies. Values go out big-endian, through Put16 and Put32 for
 * lists or BinaryPrimitives for fixed-size arrays. The tables depend on one another: the glyph
 * count, the number of long metrics and the offset format must agree across them.
 */
using System.Buffers.Binary;

namespace Moonhost.Engine.Tests.Assets;

/// <summary>
/// Writes a small TrueType file with known metrics: glyph 1 'A', 2 'B' (plain delta mapping) and
/// 3 '中' (through the glyph id array); three long metrics, so glyph 3 shares the last advance.
/// </summary>
internal static class TinyFont
{
    public const int UnitsPerEm = 1000;

    public static byte[] Build()
    {
        // Ordinal order keeps the directory sorted by tag, as the format expects. The initializers
        // run top to bottom, so Glyf must come before the "loca" entry that uses its out value.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = Glyf(out var loca),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Hmtx(),
            ["loca"] = loca,
            ["maxp"] = Maxp(),
        };
        var file = new List<byte>();
        Put32(file, 0x00010000);
        Put16(file, tables.Count);
        Put16(file, 0); Put16(file, 0); Put16(file, 0);
        // Table offsets count from the start of the file: 12 header bytes plus 7 records of 16 put
        // the first body at 124.
        int offset = 12 + tables.Count * 16;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Put32(file, 0);
            // The padding is added after each body, so this offset is a multiple of 4, while the
            // length excludes it: cmap takes 54 bytes, so glyf starts at 124 + 56 = 180.
            Put32(file, (uint)(offset + body.Count));
            Put32(file, (uint)data.Length);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 0); // short offsets
        return b;
    }

    private static byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), 90);
        // Must equal the number of advance and bearing pairs written by Hmtx.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), 3);
        return b;
    }

    private static byte[] Maxp()
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        // Four glyphs, 0 to 3; Glyf must produce one more offset than this.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 4);
        return b;
    }

    private static byte[] Hmtx()
    {
        var l = new List<byte>();
        foreach (var (adv, lsb) in new[] { (250, 0), (500, 10), (600, 20) }) { Put16(l, adv); Put16(l, lsb); }
        Put16(l, 0); // left side bearing of glyph 3
        return l.ToArray();
    }

    private static byte[] Glyf(out byte[] loca)
    {
        var glyf = new List<byte>();
        var offsets = new List<int> { 0, 0 }; // glyph 0 has no outline
        foreach (var (x0, y0, x1, y1) in new[] { (10, 0, 490, 700), (20, -100, 580, 720), (0, -50, 1000, 800) })
        {
            Put16(glyf, 1);
            Put16(glyf, x0); Put16(glyf, y0); Put16(glyf, x1); Put16(glyf, y1);
            Put16(glyf, 0); // padding to an even length
            offsets.Add(glyf.Count);
        }
        var l = new List<byte>();
        // Short offsets hold half the byte position, hence the even glyph length. Records of 12
        // bytes give 0, 0, 12, 24, 36, stored as 0, 0, 6, 12, 18.
        foreach (var o in offsets) Put16(l, o / 2);
        loca = l.ToArray();
        return glyf.ToArray();
    }

    private static byte[] Cmap()
    {
        // segments: 'A'-'B' by delta, '中' through the glyph id array, then the closing 0xFFFF
        int[] ends = [0x42, 0x4E2D, 0xFFFF];
        int[] starts = [0x41, 0x4E2D, 0xFFFF];
        // Glyph = code + delta modulo 65536: 0x41 + 0xFFC0 wraps to 1, and 0xFFFF + 1 wraps to
        // glyph 0.
        int[] deltas = [1 - 0x41, 0, 1];
        int segs = ends.Length;
        var sub = new List<byte>();
        Put16(sub, 4);
        Put16(sub, 0); // length, patched below
        Put16(sub, 0);
        Put16(sub, segs * 2); Put16(sub, 4); Put16(sub, 1); Put16(sub, segs * 2 - 4);
        foreach (var e in ends) Put16(sub, e);
        Put16(sub, 0);
        foreach (var s in starts) Put16(sub, s);
        foreach (var d in deltas) Put16(sub, d & 0xFFFF);
        // idRangeOffset of segment 1 points past the end of the offsets array, to glyphIdArray[0]
        Put16(sub, 0); Put16(sub, 4); Put16(sub, 0);
        Put16(sub, 3);
        var bytes = sub.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        var cmap = new List<byte>();
        Put16(cmap, 0); Put16(cmap, 1);
        Put16(cmap, 3); Put16(cmap, 1); Put32(cmap, 12);
        cmap.AddRange(bytes);
        return cmap.ToArray();
    }

    /// <summary>
    /// Keeps the low 16 bits, so -100 is written as 0xFF9C in two's complement.
    /// </summary>
    private static void Put16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }

    private static void Put32(List<byte> l, uint v) { Put16(l, (int)(v >> 16)); Put16(l, (int)(v & 0xFFFF)); }
}
