/*
 * Parses the font once in the constructor, which checks the directory, records where each needed
 * table starts and picks one character map. A code point then goes through GetGlyphIndex to a
 * glyph index, and GetMetrics joins that glyph's advance and bearing with the box at the head of
 * its outline record. Fields are set only during construction, so lookups can come in any order.
 * Structural faults throw InvalidDataException there, while later lookups fall back to glyph 0,
 * zero values or an empty span.
 */
using System.Buffers.Binary;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Reads what text layout needs from TrueType bytes without a native library: units per em,
/// line metrics, the character map (formats 4 and 12), advances and glyph bounds. Font files come
/// from bundles, so the table directory is checked once and every later read is bounds-checked;
/// a glyph whose data lies outside the file simply has no outline.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Held by reference, not copied, so a change to the caller's array would show in later reads.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _hmtxLength;
    /// <summary>
    /// Count of full advance-and-bearing records. The constructor guarantees 1 to GlyphCount, which
    /// GetMetrics needs to read the last record.
    /// </summary>
    private readonly int _numberOfHMetrics;
    private readonly int _loca;
    private readonly int _locaLength;
    private readonly bool _longLoca;
    private readonly int _glyf;
    private readonly int _glyfLength;
    /// <summary>
    /// File offset of the chosen subtable; while it is -1, every code point maps to glyph 0.
    /// </summary>
    private readonly int _cmapSubtable = -1;
    private readonly int _cmapFormat;

    public TrueTypeFace(byte[] data)
    {
        // Must be assigned before the first U16 or U32 call, since those read through the field.
        this._data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length < 12) throw Bad("file too short");
        uint version = U32(0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) throw Bad("not a TrueType or OpenType font");
        int numTables = U16(4);
        if (12 + numTables * 16 > data.Length) throw Bad("table directory truncated");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            uint off = U32(rec + 8), len = U32(rec + 12);
            // Subtracting avoids a wrapped sum: offset 100 plus length 0xFFFFFFFF would come to 99
            // and pass. The first test keeps the subtraction from going below zero, and together
            // they make the int casts below exact.
            if (off > (uint)data.Length || len > (uint)data.Length - off) throw Bad($"table '{tag}' lies outside the file");
            tables[tag] = ((int)off, (int)len);
        }

        var head = Require(tables, "head", 54);
        UnitsPerEm = U16(head.Offset + 18);
        if (UnitsPerEm is < 16 or > 16384) throw Bad("units per em out of range");
        _longLoca = I16(head.Offset + 50) != 0;

        var hhea = Require(tables, "hhea", 36);
        Ascender = I16(hhea.Offset + 4);
        Descender = I16(hhea.Offset + 6);
        LineGap = I16(hhea.Offset + 8);
        _numberOfHMetrics = U16(hhea.Offset + 34);

        var maxp = Require(tables, "maxp", 6);
        GlyphCount = U16(maxp.Offset + 4);

        var hm = Require(tables, "hmtx", 0);
        _hmtx = hm.Offset;
        _hmtxLength = hm.Length;
        if (_numberOfHMetrics == 0 || _numberOfHMetrics > GlyphCount || _numberOfHMetrics * 4 > _hmtxLength)
            throw Bad("horizontal metrics do not match the glyph count");

        if (tables.TryGetValue("loca", out var l) && tables.TryGetValue("glyf", out var g))
        {
            (_loca, _locaLength, _glyf, _glyfLength) = (l.Offset, l.Length, g.Offset, g.Length);
        }
        else
        {
            _loca = -1; // outlines in CFF: metrics only
        }

        if (tables.TryGetValue("cmap", out var cmap))
            (_cmapSubtable, _cmapFormat) = PickCmap(cmap.Offset, cmap.Length);
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>
    /// Signed, and negative when below the baseline: ascender 800, descender -200 and gap 90 give a
    /// line height of 1090.
    /// </summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Distance between baselines of consecutive lines, in font units.</summary>
    public int LineHeight => Ascender - Descender + LineGap;

    /// <summary>The glyph for a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GetGlyphIndex(int codePoint)
    {
        if (_cmapSubtable < 0 || codePoint < 0) return 0;
        int glyph = _cmapFormat == 12 ? LookupFormat12(codePoint) : LookupFormat4(codePoint);
        // The map may name a glyph the font does not have, so the result is checked against the
        // glyph count.
        return glyph < GlyphCount ? glyph : 0;
    }

    public GlyphMetrics GetMetrics(int glyphIndex)
    {
        // The unsigned cast sends negative indices above the count too. The returned metrics then
        // carry index 0, not the one asked for.
        if ((uint)glyphIndex >= (uint)GlyphCount) glyphIndex = 0;
        int advance, lsb;
        if (glyphIndex < _numberOfHMetrics)
        {
            advance = SafeU16(_hmtx, _hmtxLength, glyphIndex * 4);
            lsb = (short)SafeU16(_hmtx, _hmtxLength, glyphIndex * 4 + 2);
        }
        else
        {
            // Glyphs past the full records share the last advance and have only a 2-byte bearing.
            // With 3 full records, glyph 5 takes its advance from byte 8 and its bearing from byte
            // 12 + 2 * 2 = 16.
            advance = SafeU16(_hmtx, _hmtxLength, (_numberOfHMetrics - 1) * 4);
            lsb = (short)SafeU16(_hmtx, _hmtxLength, _numberOfHMetrics * 4 + (glyphIndex - _numberOfHMetrics) * 2);
        }
        var (xMin, yMin, xMax, yMax) = GlyphBounds(glyphIndex);
        return new GlyphMetrics(glyphIndex, advance, lsb, xMin, yMin, xMax, yMax);
    }

    public GlyphMetrics GetCharMetrics(int codePoint) => GetMetrics(GetGlyphIndex(codePoint));

    /// <summary>The raw outline record of a glyph (empty for none, or one lying outside the file).</summary>
    public ReadOnlySpan<byte> GetGlyphData(int glyphIndex)
    {
        if (_loca < 0 || (uint)glyphIndex >= (uint)GlyphCount) return default;
        if (!TryGlyphRange(glyphIndex, out long start, out long end)) return default;
        return _data.AsSpan(_glyf + (int)start, (int)(end - start));
    }

    private (int, int, int, int) GlyphBounds(int glyphIndex)
    {
        if (_loca < 0) return default;
        if (!TryGlyphRange(glyphIndex, out long start, out _)) return default;
        int at = _glyf + (int)start;
        return (I16(at + 2), I16(at + 4), I16(at + 6), I16(at + 8));
    }

    /// <summary>Where a glyph's outline lies in the glyph table, from the location table; false for an empty or truncated one.</summary>
    private bool TryGlyphRange(int glyphIndex, out long start, out long end)
    {
        if (_longLoca)
        {
            start = SafeU32(_loca, _locaLength, glyphIndex * 4);
            // A glyph ends where the next one starts, so the table needs one entry more than there
            // are glyphs. A missing end entry reads as 0 and fails the size test below.
            end = SafeU32(_loca, _locaLength, glyphIndex * 4 + 4);
        }
        else
        {
            // Short entries hold half the byte offset: 150 means byte 300.
            start = SafeU16(_loca, _locaLength, glyphIndex * 2) * 2L;
            end = SafeU16(_loca, _locaLength, glyphIndex * 2 + 2) * 2L;
        }
        // Ten bytes is the fixed glyph header, which holds the bounds GlyphBounds reads.
        return end - start >= 10 && end <= _glyfLength;
    }

    private (int, int) PickCmap(int offset, int length)
    {
        if (length < 4) return (-1, 0);
        int count = U16(offset + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count && 4 + i * 8 + 8 <= length; i++)
        {
            int rec = offset + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            uint sub = U32(rec + 4);
            if (sub + 8 > (uint)length) continue;
            int at = offset + (int)sub;
            int format = U16(at);
            // Format 12 maps rank highest because they reach beyond 0xFFFF. Rank 0 is never
            // chosen, and the first of equal rank wins.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank <= bestRank) continue;
            long subLength = format == 12 ? U32(at + 4) : U16(at + 2);
            // A truncated subtable is skipped before the best rank changes, so a lower-ranked
            // intact one can still be used.
            if (at + subLength > offset + length) continue;
            (best, bestFormat, bestRank) = (at, format, rank);
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int codePoint)
    {
        if (codePoint > 0xFFFF) return 0;
        int at = _cmapSubtable;
        int length = U16(at + 2);
        int segCount = U16(at + 6) / 2;
        if (14 + segCount * 8 > length) return 0;
        // Four parallel arrays, with 2 bytes skipped after the first. For 3 segments they start
        // 14, 22, 28 and 34 bytes into the subtable.
        int ends = at + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        // The search relies on segments being sorted by end code.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < codePoint) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > codePoint) { hi = mid - 1; continue; }
            int delta = (short)U16(deltas + mid * 2);
            int rangeOffset = U16(ranges + mid * 2);
            // Deltas work modulo 65536: code 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (codePoint + delta) & 0xFFFF;
            // The range offset counts from its own slot. With offset 10 and a code 2 past the
            // start, the glyph lies 14 bytes after that slot.
            int glyphAt = ranges + mid * 2 + rangeOffset + (codePoint - start) * 2;
            int glyph = SafeU16(at, length, glyphAt - at);
            // Zero means missing and must be tested before the delta, which would turn it into
            // another glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int codePoint)
    {
        int at = _cmapSubtable;
        long length = U32(at + 4);
        long groups = U32(at + 12);
        // Long arithmetic keeps a huge group count from wrapping past this test.
        if (16 + groups * 12 > length) return 0;
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int g = at + 16 + (int)mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if (end < (uint)codePoint) lo = mid + 1;
            else if (start > (uint)codePoint) hi = mid - 1;
            else
            {
                // Glyphs run in step with codes: a group starting at 0x1F600 with glyph 500 maps
                // 0x1F603 to 503.
                long glyph = U32(g + 8) + ((uint)codePoint - start);
                // Cast to int, a larger value would turn negative and pass the glyph count test in
                // GetGlyphIndex.
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }
        return 0;
    }

    private (int Offset, int Length) Require(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw Bad($"table '{tag}' missing");
        if (t.Length < minLength) throw Bad($"table '{tag}' too short");
        return t;
    }

    /// <summary>
    /// The position is relative to the table, so a short table yields 0 instead of bytes from
    /// whatever follows it.
    /// </summary>
    private int SafeU16(int table, int tableLength, int at) =>
        at < 0 || at + 2 > tableLength ? 0 : U16(table + at);

    private long SafeU32(int table, int tableLength, int at) =>
        at < 0 || at + 4 > tableLength ? 0 : U32(table + at);

    private int U16(int at) => at < 0 || at + 2 > _data.Length ? 0 : BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));

    private short I16(int at) => (short)U16(at);

    private uint U32(int at) => at < 0 || at + 4 > _data.Length ? 0 : BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));

    private static InvalidDataException Bad(string why) => new("font unreadable: " + why);
}
