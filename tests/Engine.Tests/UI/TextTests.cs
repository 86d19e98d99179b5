/*
 * Checks how marked-up text is parsed, broken into lines, fitted, measured, aligned and turned
 * into quads. Lay parses into a character list and passes it with a TextSettings to TextGenerator;
 * Lines turns the resulting line ranges back into strings. Cases on preferred sizes and meshes
 * drive a Text component on a UIScreen instead. Expected numbers are sums of the test font's
 * advances and line spacing, scaled by size.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Tests.Assets;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Tests.UI;

/// <summary>
/// Laid out with the tiny test font at size 10: 'A' advances 5, 'B' 6, '中' 6, a space 2.5;
/// lines are 10.9 apart with the baseline 8 below the top.
/// </summary>
public sealed class TextTests
{
    private static readonly Font Tiny = new("tiny", TinyFont.Build());

    /// <summary>
    /// Parse fills the list it is given, so a caller that must map line ranges back to characters
    /// passes its own chars.
    /// </summary>
    private static TextLayout Lay(string text, Vector2 box, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow, TextAnchor anchor = TextAnchor.UpperLeft, List<StyledChar>? chars = null)
    {
        chars ??= [];
        RichTextParser.Parse(text, true, 10, FontStyle.Normal, chars, []);
        return TextGenerator.Generate(chars, new TextSettings(Tiny, 10, 1, anchor, wrap, vertical, box));
    }

    /// <summary>
    /// Start and End index the styled characters, not the source string. TrimEnd drops the space a
    /// line was broken after, so the cases state only visible text.
    /// </summary>
    private static string[] Lines(string text, float width, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var chars = new List<StyledChar>();
        var layout = Lay(text, new Vector2(width, 1000), wrap, chars: chars);
        return layout.Lines.Select(l => string.Concat(chars.Skip(l.Start).Take(l.End - l.Start).Select(c => char.ConvertFromUtf32(c.CodePoint))).TrimEnd()).ToArray();
    }

    /// <summary>
    /// An exact fit counts: at width 11, "AB" (5 + 6) stays whole and the space after it does not
    /// overflow. At 12, "ABAB" has no space to break at and splits inside the word.
    /// </summary>
    [Theory]
    [InlineData("AB AB", 11f, HorizontalWrapMode.Wrap, new[] { "AB", "AB" })]
    [InlineData("AB AB", 24.5f, HorizontalWrapMode.Wrap, new[] { "AB AB" })]
    [InlineData("ABAB", 12f, HorizontalWrapMode.Wrap, new[] { "AB", "AB" })]
    [InlineData("A AB BA", 12f, HorizontalWrapMode.Wrap, new[] { "A", "AB", "BA" })]
    [InlineData("中中中", 13f, HorizontalWrapMode.Wrap, new[] { "中中", "中" })]
    [InlineData("AB中中", 12f, HorizontalWrapMode.Wrap, new[] { "AB", "中中" })]
    [InlineData("A\nB", 100f, HorizontalWrapMode.Wrap, new[] { "A", "B" })]
    [InlineData("AB AB", 11f, HorizontalWrapMode.Overflow, new[] { "AB AB" })]
    public void Lines_wrap_after_spaces_between_cjk_characters_and_inside_words_only_when_they_must(string text, float width, HorizontalWrapMode wrap, string[] expected) =>
        Assert.Equal(expected, Lines(text, width, wrap));

    /// <summary>
    /// For "ABAB", size 13 is 28.6 wide on one line; 14 is 30.8, which wraps to a height of 30.52
    /// in a box of 20. The last case ends at the minimum of 5 although a line of 5.45 is taller
    /// than its box.
    /// </summary>
    [Theory]
    [InlineData("ABAB", 30f, 20f, 13f)]
    [InlineData("AB AB", 30f, 30f, 13f)]
    [InlineData("A", 1000f, 1000f, 40f)]
    [InlineData("ABABABAB", 10f, 5f, 5f)]
    public void Best_fit_picks_the_largest_whole_size_that_fits_the_box(string text, float width, float height, float expected)
    {
        var chars = new List<StyledChar>();
        RichTextParser.Parse(text, false, 10, FontStyle.Normal, chars, []);
        var layout = TextGenerator.Generate(chars, new TextSettings(Tiny, 10, 1, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, new Vector2(width, height), true, 5, 40));
        Assert.Equal(expected, layout.FontSize);
    }

    /// <summary>
    /// Width is measured unwrapped, height at the rect's width: "AB AB" in 11 prefers 24.5 across
    /// but two lines down. Empty text still takes one line.
    /// </summary>
    [Theory]
    [InlineData("AB\nA", 100f, 11f, 21.8f)]
    [InlineData("AB AB", 11f, 24.5f, 21.8f)]
    [InlineData("<size=20>A</size>B", 100f, 16f, 21.8f)]
    [InlineData("", 100f, 0f, 10.9f)]
    public void Preferred_sizes_come_from_font_metrics(string content, float rectWidth, float preferredWidth, float preferredHeight)
    {
        using var ui = new UIScreen();
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(rectWidth, 50));
        text.Font = Tiny;
        text.FontSize = 10;
        text.Content = content;
        Assert.Equal(preferredWidth, text.PreferredWidth, 3);
        Assert.Equal(preferredHeight, text.PreferredHeight, 3);
    }

    /// <summary>
    /// An unmatched closing tag, an unknown name or a value that does not parse leaves the text as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("<b>A</b>B", "AB")]
    [InlineData("<i><b>A</b></i>", "A")]
    [InlineData("<size=20>A</size>", "A")]
    [InlineData("<color=#FF0000>A</color>", "A")]
    [InlineData("<color=#FF000080>A</color>", "A")]
    [InlineData("<a href=\"https://example.com/x\">A</a>", "A")]
    [InlineData("<c>A</c>", "<c>A</c>")]
    [InlineData("A</b>", "A</b>")]
    [InlineData("<color=red>A</color>", "<color=red>A</color>")]
    [InlineData("<size=abc>A", "<size=abc>A")]
    [InlineData("a < b > c", "a < b > c")]
    public void Tags_are_taken_out_and_anything_else_in_angle_brackets_stays(string text, string shown) =>
        Assert.Equal(shown, RichTextParser.Strip(text));

    /// <summary>
    /// Link indexes the links list, -1 outside a link. Hex 80 is 128, hence the alpha. The last B
    /// shows that closing a tag restores the size and colour from before it.
    /// </summary>
    [Fact]
    public void Tags_style_what_they_enclose()
    {
        var chars = new List<StyledChar>();
        var links = new List<string>();
        RichTextParser.Parse("<b>A<i>B</i></b><size=20><color=#FF000080>A</color></size><a href='go'>B</a>", true, 10, FontStyle.Normal, chars, links);
        Assert.Equal(
            [(true, false, 10f, (Color?)null, -1), (true, true, 10f, null, -1), (false, false, 20f, new Color(1, 0, 0, 128 / 255f), -1), (false, false, 10f, null, 0)],
            chars.Select(c => (c.Bold, c.Italic, c.Size, c.Color, c.Link)));
        Assert.Equal(["go"], links);
    }

    /// <summary>
    /// A quad is four vertices and two triangles, so six indices.
    /// </summary>
    [Theory]
    [InlineData("AB", 2)]
    [InlineData("A B", 2)]
    [InlineData("<b>A</b> <color=#00FF00>B</color>", 2)]
    [InlineData("  \n\t ", 0)]
    [InlineData("中 中\nA", 3)]
    [InlineData("<i>A</i>", 1)]
    public void Every_visible_character_is_one_quad_and_spaces_and_tags_are_none(string content, int quads)
    {
        using var ui = new UIScreen();
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(200, 100));
        text.Font = Tiny;
        text.Content = content;
        var mesh = text.GetMesh(out var indices);
        Assert.Equal(quads * 4, mesh.Count);
        Assert.Equal(quads * 6, indices.Count);
    }

    /// <summary>
    /// Two lines need 21.8: a height of 15 holds the first, 25 both, and 5 not even one, which
    /// leaves an empty layout.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 15f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 25f, 2)]
    [InlineData(VerticalWrapMode.Overflow, 15f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 5f, 0)]
    public void Lines_below_the_box_are_dropped_when_truncating(VerticalWrapMode mode, float height, int lines) =>
        Assert.Equal(lines, Lay("A\nB", new Vector2(100, height), vertical: mode).Lines.Count);

    /// <summary>
    /// Pens are measured from the box's upper-left corner with y up, so baselines are negative.
    /// Centred, x is (100 - 5) / 2 = 47.5, and a top gap of (50 - 10.9) / 2 = 19.55 plus 8 gives
    /// -27.55.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -8f)]
    [InlineData(TextAnchor.MiddleCenter, 47.5f, -27.55f)]
    [InlineData(TextAnchor.LowerRight, 95f, -47.1f)]
    public void Alignment_places_the_text_block_in_the_box(TextAnchor anchor, float penX, float baseline)
    {
        var g = Assert.Single(Lay("A", new Vector2(100, 50), anchor: anchor).Glyphs);
        Assert.Equal(penX, g.Pen.X, 3);
        Assert.Equal(baseline, g.Pen.Y, 3);
    }
}
