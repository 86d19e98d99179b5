using System.Buffers.Binary;

namespace Moonhost.Engine.Tests.UI;

/// <summary>
/// A TrueType file with real outlines, 1000 units per em: 'A' the full em square, 'B' a
/// composite of 'A' moved 500 units right, 'C' a round shape made only of control points at the
/// square's corners (its area is 10/3 of the half-size squared).
/// </summary>
internal static class BoxFont
{
    /// <summary>With <paramref name="selfReferences"/> above zero, 'B' is instead that many copies of itself.</summary>
    public static byte[] Build(int selfReferences = 0)
    {
        var square = Simple(onCurve: true);
        var round = Simple(onCurve: false);
        var composite = new List<byte>();
        Put16(composite, 0xFFFF); // one or more components
        Put16(composite, 500); Put16(composite, 0); Put16(composite, 1500); Put16(composite, 1000);
        if (selfReferences == 0)
        {
            Put16(composite, 0x0003); // arguments are 16-bit x/y offsets
            Put16(composite, 1);
            Put16(composite, 500); Put16(composite, 0);
        }
        for (int i = 0; i < selfReferences; i++)
        {
            Put16(composite, i < selfReferences - 1 ? 0x0023 : 0x0003); // more components follow
            Put16(composite, 2);
            Put16(composite, 0); Put16(composite, 0);
        }

        var glyf = new List<byte>();
        var loca = new List<byte>();
        Put16(loca, 0);
        Put16(loca, 0); // glyph 0 is empty
        foreach (var g in new[] { square, composite.ToArray(), round })
        {
            glyf.AddRange(g);
            if (glyf.Count % 2 != 0) glyf.Add(0);
            Put16(loca, glyf.Count / 2);
        }

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 4);
        var hmtx = new List<byte>();
        for (int i = 0; i < 4; i++) { Put16(hmtx, 1000); Put16(hmtx, 0); }

        var cmap = new List<byte>();
        Put16(cmap, 0); Put16(cmap, 1);
        Put16(cmap, 3); Put16(cmap, 1); Put16(cmap, 0); Put16(cmap, 12);
        var sub = new List<byte>();
        Put16(sub, 4); Put16(sub, 32); Put16(sub, 0);
        Put16(sub, 4); Put16(sub, 4); Put16(sub, 1); Put16(sub, 0);
        Put16(sub, 0x43); Put16(sub, 0xFFFF); // ends
        Put16(sub, 0);
        Put16(sub, 0x41); Put16(sub, 0xFFFF); // starts
        Put16(sub, (1 - 0x41) & 0xFFFF); Put16(sub, 1); // deltas
        Put16(sub, 0); Put16(sub, 0); // range offsets
        cmap.AddRange(sub);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap.ToArray(),
            ["glyf"] = glyf.ToArray(),
            ["head"] = head,
            ["hhea"] = hhea,
            ["hmtx"] = hmtx.ToArray(),
            ["loca"] = loca.ToArray(),
            ["maxp"] = maxp,
        };
        var file = new List<byte>();
        Put16(file, 1); Put16(file, 0);
        Put16(file, tables.Count); Put16(file, 0); Put16(file, 0); Put16(file, 0);
        var body = new List<byte>();
        int offset = 12 + tables.Count * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Put16(file, 0); Put16(file, 0);
            int at = offset + body.Count;
            Put16(file, at >> 16); Put16(file, at & 0xFFFF);
            Put16(file, data.Length >> 16); Put16(file, data.Length & 0xFFFF);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>One contour through the em square's corners, clockwise.</summary>
    private static byte[] Simple(bool onCurve)
    {
        var g = new List<byte>();
        Put16(g, 1);
        Put16(g, 0); Put16(g, 0); Put16(g, 1000); Put16(g, 1000);
        Put16(g, 3); // last point of the contour
        Put16(g, 0); // no instructions
        for (int i = 0; i < 4; i++) g.Add(onCurve ? (byte)1 : (byte)0);
        foreach (var dx in new[] { 0, 0, 1000, 0 }) Put16(g, dx & 0xFFFF);
        foreach (var dy in new[] { 0, 1000, 0, -1000 }) Put16(g, dy & 0xFFFF);
        return g.ToArray();
    }

    private static void Put16(List<byte> l, int v)
    {
        l.Add((byte)(v >> 8));
        l.Add((byte)v);
    }
}
