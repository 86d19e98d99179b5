using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.UI.Fonts;

namespace Moonhost.Engine.UI.Typography;

/// <summary>
/// Lays styled characters out in a box from font metrics alone, so it works headless: lines
/// break at explicit newlines and, when wrapping, after white space or between CJK characters
/// (mid-word only when a word is longer than the box); lines that do not fit are dropped when
/// truncating; best fit picks the largest whole size in range that fits.
/// </summary>
public static class TextGenerator
{
    // The line ranges of the layout in progress, reused (a layout never nests).
    [ThreadStatic] private static List<(int Start, int End)>? _ranges;

    public static TextLayout Generate(IReadOnlyList<StyledChar> chars, TextSettings s, TextLayout? reuse = null)
    {
        var layout = reuse ?? new TextLayout();
        float factor = 1f;
        if (s.BestFit && s.FontSize > 0)
        {
            int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(chars, s, mid / s.FontSize, layout)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            factor = best / s.FontSize;
        }
        Layout(chars, s, factor, layout, placeGlyphs: true);
        return layout;
    }

    private static bool Fits(IReadOnlyList<StyledChar> chars, TextSettings s, float factor, TextLayout scratch)
    {
        Layout(chars, s with { VerticalOverflow = VerticalWrapMode.Overflow }, factor, scratch, placeGlyphs: false);
        return scratch.Height <= s.Extents.Y + 0.01f && (s.HorizontalOverflow == HorizontalWrapMode.Overflow ? scratch.Width <= s.Extents.X + 0.01f : !WordTooLong(scratch, chars));
    }

    /// <summary>A wrapped text whose longest word was split does not fit either.</summary>
    private static bool WordTooLong(TextLayout layout, IReadOnlyList<StyledChar> chars)
    {
        foreach (var line in layout.Lines)
        {
            if (line.Start > 0 && line.Start < chars.Count && !IsBreakBefore(chars, line.Start)) return true;
        }
        return false;
    }

    private static bool IsBreakBefore(IReadOnlyList<StyledChar> chars, int index)
    {
        int prev = chars[index - 1].CodePoint;
        return prev == '\n' || IsWhite(prev) || IsCjk(prev) || IsCjk(chars[index].CodePoint);
    }

    private static void Layout(IReadOnlyList<StyledChar> chars, TextSettings s, float factor, TextLayout layout, bool placeGlyphs)
    {
        layout.Lines.Clear();
        layout.Glyphs.Clear();
        layout.FontSize = s.FontSize * factor;
        layout.TruncatedLines = 0;
        var font = s.Font;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = s.Extents.X + 0.01f;

        // Break into lines of character ranges.
        var ranges = _ranges ??= [];
        ranges.Clear();
        int lineStart = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.CodePoint == '\n')
            {
                ranges.Add((lineStart, i));
                lineStart = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            float advance = Advance(font, c, factor);
            bool white = IsWhite(c.CodePoint);
            if (wrap && !white && x + advance > maxWidth && i > lineStart)
            {
                int next = breakAt > lineStart ? breakAt : i;
                ranges.Add((lineStart, next));
                lineStart = next;
                x = 0;
                for (int k = lineStart; k < i; k++) x += Advance(font, chars[k], factor);
                breakAt = -1;
            }
            x += advance;
            if (white || IsCjk(c.CodePoint)) breakAt = i + 1;
        }
        ranges.Add((lineStart, chars.Count));

        // Measure lines and stack them from the top.
        float top = 0, widest = 0;
        foreach (var (start, end) in ranges)
        {
            float size = 0, width = 0, visibleWidth = 0;
            for (int k = start; k < end; k++)
            {
                size = MathF.Max(size, chars[k].Size * factor);
                width += Advance(font, chars[k], factor);
                if (!IsWhite(chars[k].CodePoint)) visibleWidth = width;
            }
            if (size == 0) size = s.FontSize * factor;
            float height = font.LineHeight(size) * s.LineSpacing;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && top + height > s.Extents.Y + 0.01f)
            {
                layout.TruncatedLines = ranges.Count - layout.Lines.Count;
                break;
            }
            layout.Lines.Add(new TextLine(start, end, visibleWidth, height, -(top + font.Ascent(size))));
            top += height;
            widest = MathF.Max(widest, visibleWidth);
        }
        layout.Width = widest;
        layout.Height = top;
        if (!placeGlyphs) return;

        // Place visible characters; baselines are relative to the top of the box until aligned.
        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float offsetY = row switch { 0 => 0, 1 => (s.Extents.Y - top) / 2, _ => s.Extents.Y - top };
        foreach (var line in layout.Lines)
        {
            float penX = column switch { 0 => 0, 1 => (s.Extents.X - line.Width) / 2, _ => s.Extents.X - line.Width };
            float baseline = line.Baseline - offsetY;
            for (int k = line.Start; k < line.End; k++)
            {
                var c = chars[k];
                var f = FontFallback.FontFor(font, c.CodePoint);
                float size = c.Size * factor;
                if (!IsWhite(c.CodePoint) && !char.IsControl((char)Math.Min(c.CodePoint, 0xFFFF)))
                    layout.Glyphs.Add(new GlyphQuad(k, c.CodePoint, f, f.Face.GetGlyphIndex(c.CodePoint), new Vector2(penX, baseline), size, c.Bold, c.Italic, c.Color, c.Link));
                penX += f.Advance(c.CodePoint, size);
            }
        }
    }

    private static float Advance(Font font, StyledChar c, float factor) =>
        FontFallback.FontFor(font, c.CodePoint).Advance(c.CodePoint, c.Size * factor);

    public static bool IsWhite(int cp) => cp <= 0xFFFF && char.IsWhiteSpace((char)cp);

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000 and <= 0x2FFFF;
}
