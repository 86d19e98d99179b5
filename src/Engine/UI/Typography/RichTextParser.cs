/*
 * Turns a string into one StyledChar per code point and collects link targets on the side. Parse
 * scans left to right; at a '<' it has TryTag read the text up to the next '>', then applies the
 * tag to a nesting counter or stack, whose current state styles the characters that follow. A tag
 * that fails either step is emitted as ordinary characters. Strip runs the same scan and keeps
 * only the code points. The stacks belong to the thread and are emptied at the start of each
 * parse.
 */
using System.Globalization;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>
/// Splits text into styled characters. Tags &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;,
/// &lt;color=#RRGGBB[AA]&gt; and &lt;a href=…&gt; change the style of what they enclose and
/// are never shown; anything that is not a well-formed tag, or a closing tag with nothing open,
/// stays in the text as written.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Counted per kind of tag: a 65th nested bold tag is refused and shows as text, while an
    /// italic one can still open.
    /// </summary>
    private const int MaxNesting = 64;

    // Reused from text to text (a parse never nests), so that setting a text makes no garbage here.
    [ThreadStatic] private static Stack<float>? _sizes;
    [ThreadStatic] private static Stack<Color>? _colors;
    [ThreadStatic] private static Stack<int>? _openLinks;

    public static void Parse(string text, bool richText, float size, FontStyle style, List<StyledChar> output, List<string> links)
    {
        output.Clear();
        links.Clear();
        // The base style stays apart from the tag counters, so a closing tag cannot switch it off:
        // in bold text a lone closing b finds its counter at 0 and is shown.
        int bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        var sizes = _sizes ??= new Stack<float>();
        var colors = _colors ??= new Stack<Color>();
        var openLinks = _openLinks ??= new Stack<int>();
        sizes.Clear();
        colors.Clear();
        openLinks.Clear();
        int explicitBold = 0, explicitItalic = 0;

        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<')
            {
                // In "1 < 2 <b>" the first '<' gets the body " 2 <b", which is no tag, so only
                // that '<' is emitted and the scan still reaches the real tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    bool applied = tag.Kind switch
                    {
                        TagKind.Bold => Toggle(ref explicitBold, tag.Closing),
                        TagKind.Italic => Toggle(ref explicitItalic, tag.Closing),
                        TagKind.Size => Apply(sizes, tag.Closing, tag.Size),
                        TagKind.Color => Apply(colors, tag.Closing, tag.Color),
                        _ => ApplyLink(openLinks, links, tag.Closing, tag.Href),
                    };
                    if (applied)
                    {
                        // Lands on the '>', which the loop's own increment then steps over.
                        i = close;
                        continue;
                    }
                }
            }
            int cp = text[i];
            // A surrogate pair becomes one code point, the second half consumed here; an unpaired
            // half is kept as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            // The innermost open tag wins. A null colour leaves the character to the text's own
            // tint, and -1 means no link.
            output.Add(new StyledChar(
                cp,
                sizes.Count > 0 ? sizes.Peek() : size,
                bold + explicitBold > 0,
                italic + explicitItalic > 0,
                colors.Count > 0 ? colors.Peek() : null,
                openLinks.Count > 0 ? openLinks.Peek() : -1));
        }
    }

    /// <summary>The text as shown: tags removed.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, 1, FontStyle.Normal, chars, []);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.CodePoint));
        return sb.ToString();
    }

    /// <summary>
    /// Each kind keeps its own depth, so tags may close in a different order than they opened.
    /// </summary>
    private static bool Toggle(ref int depth, bool closing)
    {
        if (closing)
        {
            if (depth == 0) return false;
            depth--;
            return true;
        }
        if (depth >= MaxNesting) return false;
        depth++;
        return true;
    }

    private static bool Apply<T>(Stack<T> stack, bool closing, T value)
    {
        if (closing)
        {
            if (stack.Count == 0) return false;
            stack.Pop();
            return true;
        }
        if (stack.Count >= MaxNesting) return false;
        stack.Push(value);
        return true;
    }

    private static bool ApplyLink(Stack<int> open, List<string> links, bool closing, string href)
    {
        if (closing)
        {
            if (open.Count == 0) return false;
            open.Pop();
            return true;
        }
        if (open.Count >= MaxNesting) return false;
        // The entry is added on opening and stays after closing, so indices held by characters
        // remain right; a repeated href gets a second entry.
        links.Add(href);
        open.Push(links.Count - 1);
        return true;
    }

    private enum TagKind { Bold, Italic, Size, Color, Link }

    private readonly record struct Tag(TagKind Kind, bool Closing, float Size, Color Color, string Href);

    /// <summary>
    /// Names match exactly, case included: "B" or "b " is no tag.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        if (closing)
        {
            TagKind? kind = body switch
            {
                "b" => TagKind.Bold,
                "i" => TagKind.Italic,
                "size" => TagKind.Size,
                "color" => TagKind.Color,
                "a" => TagKind.Link,
                _ => null,
            };
            if (kind is null) return false;
            tag = new Tag(kind.Value, true, 0, default, string.Empty);
            return true;
        }
        if (body is "b") { tag = new Tag(TagKind.Bold, false, 0, default, string.Empty); return true; }
        if (body is "i") { tag = new Tag(TagKind.Italic, false, 0, default, string.Empty); return true; }
        if (body.StartsWith("size="))
        {
            var value = Unquote(body[5..]);
            // Written as !(size > 0) so that NaN is refused along with zero and negatives;
            // accepted sizes replace the enclosing size, not scale it.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0) || size > 1000) return false;
            tag = new Tag(TagKind.Size, false, size, default, string.Empty);
            return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryColor(Unquote(body[6..]), out var color)) return false;
            tag = new Tag(TagKind.Color, false, 0, color, string.Empty);
            return true;
        }
        if (body.StartsWith("a href="))
        {
            tag = new Tag(TagKind.Link, false, 0, default, Unquote(body[7..]).ToString());
            return true;
        }
        return false;
    }

    /// <summary>
    /// Only a matching pair is removed; the length check keeps a single quote character from
    /// counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        if (!uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
        // Six digits get an opaque alpha: #FF8000 becomes 0xFF8000FF, giving bytes 255, 128, 0,
        // 255.
        if (v.Length == 7) n = (n << 8) | 0xFF;
        color = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
        return true;
    }
}
