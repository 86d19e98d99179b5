using System.Globalization;
using System.Text.RegularExpressions;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// Turns notice texts written with a few HTML tags into the text component's rich text. The
/// texts come from a server, so every pattern runs without backtracking (linear in the text),
/// and braces in them are plain characters.
/// </summary>
[LuaExport]
public static class HtmlUtil
{
    private const string LinkColor = "#7AB7E2";
    private const RegexOptions Options = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;

    private static readonly Regex AnyTag = new("<[^>]*>", Options);
    private static readonly Regex KeptTag = new(@"^</?(p|strong|em)>$|^<(a|span)(\s[^>]*)?>$|^</(a|span)>$", Options | RegexOptions.IgnoreCase);
    private static readonly Regex Span = new(@"<span([^>]*)>([^<]*)</span>", Options | RegexOptions.IgnoreCase);
    private static readonly Regex PixelSize = new(@"[0-9]+(\.[0-9]+)?px", Options | RegexOptions.IgnoreCase);
    private static readonly Regex HexColor = new("#[0-9a-fA-F]{6}", Options);
    private static readonly Regex Link = new(@"<a\s[^>]*href=""([^""]*)""[^>]*>([^<]*)</a>", Options | RegexOptions.IgnoreCase);

    [LuaExport]
    public static string Convert(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "";
        }

        var text = AnyTag.Replace(s, m => KeptTag.IsMatch(m.Value) ? Rename(m.Value) : "");
        text = Span.Replace(text, m => Unescape(Styled(m.Groups[1].Value, m.Groups[2].Value)));
        return Link.Replace(text, m => Unescape($"<a href={m.Groups[1].Value}><color={LinkColor}>{m.Groups[2].Value}</color></a>"));
    }

    private static string Rename(string tag) => tag switch
    {
        "<p>" => "",
        "</p>" => "\n",
        "<strong>" => "<b>",
        "</strong>" => "</b>",
        "<em>" => "<i>",
        "</em>" => "</i>",
        _ => tag,
    };

    private static string Styled(string attributes, string text)
    {
        if (PixelSize.Match(attributes) is { Success: true } size)
        {
            var number = size.Value[..^2];
            text = string.Create(CultureInfo.InvariantCulture, $"<size={number}>{text}</size>");
        }

        if (HexColor.Match(attributes) is { Success: true } color)
        {
            text = "<color=" + color.Value + ">" + text + "</color>";
        }

        return text;
    }

    // Doubled braces in a produced piece become single, as a format pass would make them; a
    // single brace stays a brace instead of failing the whole notice.
    private static string Unescape(string piece) => piece.Replace("{{", "{", StringComparison.Ordinal).Replace("}}", "}", StringComparison.Ordinal);
}
