/*
 * Compares RichText with Text on measured size, tag handling and wrapping, and checks automatic
 * font sizing. Element builds either kind with the same font, size and box, so differences in the
 * results come from the component type and the properties a test changes afterwards.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Assets;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Tests.UI;

/// <summary>
/// The rich-text element against the plain text on the tiny test font at size 10 ('A' advances
/// 5, 'B' 6, lines 10.9 apart): the same generator lays both out.
/// </summary>
public sealed class RichTextTests
{
    private static readonly Font Tiny = new("tiny", TinyFont.Build());

    /// <summary>
    /// The object belongs to the loop passed in, so the caller keeps that loop alive while it reads
    /// the element.
    /// </summary>
    private static T Element<T>(TestLoop loop, string content, Vector2 size) where T : TextGraphic, new()
    {
        var obj = loop.Create(typeof(T).Name);
        var element = obj.AddComponent<T>();
        element.Font = Tiny;
        element.FontSize = 10;
        element.Content = content;
        element.RectTransform.SizeDelta = size;
        return element;
    }

    [Theory]
    [InlineData("AB AB")]
    [InlineData("<b>A</b><size=20>B</size>")]
    [InlineData("<color=#ff0000>AAAA</color>\nB")]
    public void It_measures_as_a_text_with_tags_on(string content)
    {
        using var loop = new TestLoop();
        // The box is 1000 wide so that wrapping cannot affect the comparison.
        var rich = Element<RichText>(loop, content, new Vector2(1000, 100));
        var plain = Element<Text>(loop, content, new Vector2(1000, 100));

        Assert.Equal(plain.PreferredWidth, rich.PreferredWidth);
        Assert.Equal(plain.PreferredHeight, rich.PreferredHeight);
    }

    [Fact]
    public void Its_tags_always_style_and_it_wraps_unless_told_not_to()
    {
        using var loop = new TestLoop();
        var rich = Element<RichText>(loop, "<b>AB</b> AB", new Vector2(11, 100));
        var plainUntagged = Element<Text>(loop, "<b>AB</b> AB", new Vector2(11, 100));
        plainUntagged.SupportRichText = false;

        // Two "AB" of 11 plus a space of 2.5; the tags add no width. With rich text off, the tag
        // letters are measured too, so the plain text is wider.
        Assert.Equal(24.5f, rich.PreferredWidth, 3);
        Assert.True(plainUntagged.PreferredWidth > 24.5f);
        // A box of 11 holds one "AB", so the text wraps into two lines of 10.9.
        Assert.Equal(21.8f, rich.PreferredHeight, 3);
        rich.EnableWordWrapping = false;
        Assert.Equal(10.9f, rich.PreferredHeight, 3);
    }

    [Fact]
    public void Auto_sizing_picks_the_largest_size_between_its_bounds_that_fits()
    {
        using var loop = new TestLoop();
        var rich = Element<RichText>(loop, "ABAB", new Vector2(30, 20));
        rich.EnableAutoSizing = true;
        rich.FontSizeMin = 5;
        rich.FontSizeMax = 40;
        rich.VerticalOverflow = VerticalWrapMode.Truncate;

        // Building the mesh runs the layout whose chosen size is read from CachedLayout.
        rich.GetMesh(out _);

        // "ABAB" is 2.2 wide per unit of font size: 13 needs 28.6 of the 30 available, while 14
        // would need 30.8. At 13 the line is about 14.2 high, within 20.
        Assert.Equal(13f, rich.CachedLayout.FontSize);
        Assert.NotNull(ComponentRegistry.Find(nameof(RichText)));
    }
}
