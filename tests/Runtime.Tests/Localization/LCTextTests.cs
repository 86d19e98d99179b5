/*
 * Exercises the localized text component: key lookup, minimum font size, scrolling of overlong
 * text, width limits, region fonts and line spacing. The constructor loads a small table, and each
 * test builds its label from markup after setting any global option it needs. Those options are
 * static on LCText, so Dispose puts them back for the next test. The tiny font at size 10 is 5
 * units a letter, which the width numbers build on.
 */
using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Motion;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Masks;
using Moonhost.Runtime.Tests.Core;
using UI;
using static Moonhost.Runtime.Tests.Localization.LocalizedUI;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>The localized text headless, on the loop's own clock, over a table loaded from its bundle.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LCTextTests : IDisposable
{
    /// <summary>
    /// 60 letters at 5 units make the 300 units that the scrolling test relies on.
    /// </summary>
    private static readonly string Wide = Run('A', 60);

    private readonly LanguageTableFixture _tables = new(new Dictionary<string, string>
    {
        ["cn"] = $"head\na\tAlpha\nb\tBeta\nwide\t{Wide}",
    });

    private readonly LocalizedUI _ui = new();

    public LCTextTests() => _tables.Load("cn");

    public void Dispose()
    {
        // With -1 no global minimum applies. 0 would not do here, since it counts as a set
        // minimum.
        LCText.fontMinSize = -1;
        LCText.openReplaceFontCheck = true;
        LCText.regionFont = null;
        LCText.SetReplaceLineSpacing(null, null);
        LCText.openLineSpacingCheck = false;
        _tables.Dispose();
    }

    /// <summary>
    /// Builds one label under the root. The fields go inside the LCText block, while extra adds
    /// further components to the same object, such as a fitter.
    /// </summary>
    private LCText Label(string fields, string rect = "SizeDelta = [200, 30]", string extra = "")
    {
        var root = _ui.Build($$"""
            object "label" {
              UIRect { {{rect}} }
              LCText { Font = asset("tiny", Font) FontSize = 10 {{fields}} }
              {{extra}}
            }
            """);
        return Find<LCText>(root, "label");
    }

    [Fact]
    public void The_key_it_shows_is_not_looked_up_again_and_a_direct_text_stays_under_the_same_key()
    {
        var label = Label("m_Key = \"a\"");
        Assert.Equal("Alpha", label.text);

        label.Content = "set underneath";
        // The label already holds key "a", so assigning it again does no lookup and the text
        // written through Content survives.
        label.Key = "a";
        Assert.Equal("set underneath", label.text);

        label.text = "typed";
        label.Key = "a";
        Assert.Equal("typed", label.text);

        label.Key = "b";
        Assert.Equal("Beta", label.text);
        // A key with no entry in the table is shown as it is.
        label.Key = "missing";
        Assert.Equal("missing", label.text);
    }

    /// <summary>
    /// -1 leaves the authored best fit and the size 10 alone. 12 and 0 both count as a minimum and
    /// turn best fit on, with 0 taken literally as the size. The ignore flag wins over a global 12.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, false, 10)]
    [InlineData(-1, false, true, true, 10)]
    [InlineData(12, false, false, true, 12)]
    [InlineData(12, true, false, false, 10)]
    [InlineData(0, false, false, true, 0)]
    public void The_global_minimum_size_switches_best_fit_on_unless_the_text_ignores_it(
        int fontMinSize, bool ignore, bool authoredBestFit, bool bestFit, int minSize)
    {
        LCText.SetFontMinSize(fontMinSize);

        var label = Label($"m_Key = \"a\" m_IgnoreFontMinSize = {(ignore ? "true" : "false")} ResizeTextForBestFit = {(authoredBestFit ? "true" : "false")}");

        Assert.Equal(bestFit, label.ResizeTextForBestFit);
        Assert.Equal(minSize, label.ResizeTextMinSize);
    }

    [Fact]
    public void A_text_300_wide_in_a_box_200_wide_scrolls_110_units_left_over_11_seconds_in_a_mask_in_its_place()
    {
        var root = _ui.Build("""
            object "before" { UIRect { } }
            object "label" {
              UIRect { SizeDelta = [200, 30] AnchoredPosition = [5, 6] }
              LCText { m_Key = "wide" Font = asset("tiny", Font) FontSize = 10 ScrollIfHyperBox = true }
            }
            object "after" { UIRect { } }
            """);
        // The label now sits below a new mask object, so its path has gained a level.
        var label = Find<LCText>(root, "mask_label/label");
        var mask = label.ScrollMask!;

        Assert.Equal(300, label.PreferredWidth, 3);
        // The mask takes over the label's place among its siblings, which keeps the drawing and
        // layout order.
        Assert.Equal(["before", "mask_label", "after"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(mask.SceneObject.GetComponent<RectMask2D>());
        // The mask inherits the authored size and position, and the label is then placed relative
        // to the mask.
        Assert.Equal((new Vector2(200, 30), new Vector2(5, 6)), (mask.SizeDelta, mask.AnchoredPosition));
        // Anchors and pivot at the left middle make x = 0 the start of the text, so scrolling left
        // means going negative.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)), (label.RectTransform.AnchorMin, label.RectTransform.AnchorMax, label.RectTransform.Pivot));
        Assert.Equal(new Vector2(300, 30), label.RectTransform.SizeDelta);
        var tween = label.ScrollTween!;
        // The text overhangs by 300 - 200 = 100 and travels 10 more, 110 in all. Over 11 seconds
        // that is 10 units a second on average.
        Assert.Equal((11f, -1, EaseType.OutCubic, LoopType.Restart, false), (tween.Duration, tween.Loops, tween.EaseType, tween.LoopType, tween.AutoKill));

        // Half a loop in: out-cubic has gone 7/8 of the way.
        StepSeconds(5.5 - TestEngine.FrameSeconds);
        // That is -96.25. The text moves about 7.5 units a second at this point, so the tolerance
        // of 0.5 forgives a few frames.
        Assert.Equal(-110 * 0.875f, label.RectTransform.AnchoredPosition.X, 0.5f);
        // This stops a quarter second before the end of the loop, where the easing has all but
        // reached -110.
        StepSeconds(5.5 - 0.25);
        Assert.InRange(label.RectTransform.AnchoredPosition.X, -110.01f, -109f);
        StepSeconds(0.5);
        // About a quarter second into the next loop the text has gone only some 7 units, which
        // shows that it jumped back to the start and did not reverse or stop.
        Assert.InRange(label.RectTransform.AnchoredPosition.X, -20f, 0f);

        // "Alpha" is 25 units wide and fits, so the tween is dropped and the label returns to the
        // mask's origin.
        label.Key = "a";
        Assert.Null(label.ScrollTween);
        Assert.Equal(Vector2.Zero, label.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_text_that_fits_stays_where_it_was_authored()
    {
        // 25 units fit into 200, so no mask is made and the authored position is kept, although
        // scrolling is allowed.
        var label = Label("m_Key = \"a\" ScrollIfHyperBox = true", "SizeDelta = [200, 30] AnchoredPosition = [5, 6]");

        Assert.Null(label.ScrollMask);
        Assert.Equal(new Vector2(5, 6), label.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void SetText_of_the_same_length_only_replaces_the_characters_and_another_length_is_a_full_set()
    {
        var label = Label("ScrollIfHyperBox = true");
        // 40 letters are exactly 200 units, the width of the box, which still counts as fitting.
        label.text = Run('A', 40);

        label.SetText(Run('B', 40), updateTextOnly: true);
        Assert.Equal(Run('B', 40), label.text);
        Assert.Null(label.ScrollMask);

        // One letter more gives 205 units. The length differs, so the full path runs despite
        // updateTextOnly and sets up the scrolling.
        label.SetText(Run('B', 41), updateTextOnly: true);
        Assert.NotNull(label.ScrollMask);
        Assert.NotNull(label.ScrollTween);
    }

    /// <summary>
    /// 25 letters would need 125 units and are held at 100. 20 letters need exactly 100, which
    /// already counts as reaching the limit: the fitter goes off and best fit comes on. 4 letters
    /// stay at 20 with the fitter running.
    /// </summary>
    [Theory]
    [InlineData(25, 100f, false, true)]
    [InlineData(4, 20f, true, false)]
    [InlineData(20, 100f, false, true)]
    public void A_width_limit_holds_the_fitted_width_and_switches_best_fit_on_when_reached(int letters, float width, bool fitterOn, bool bestFit)
    {
        var label = Label("m_MaxWidth = 100", "SizeDelta = [10, 30]", "ContentSizeFitter { HorizontalFit = \"PreferredSize\" }");

        label.text = Run('A', letters);

        Assert.Equal(width, label.RectTransform.Rect.Width, 3);
        Assert.Equal(fitterOn, label.GetComponent<ContentSizeFitter>()!.Enabled);
        Assert.Equal(bestFit, label.ResizeTextForBestFit);
    }

    [Fact]
    public void A_limit_without_a_fitter_logs_the_object_and_still_resizes()
    {
        // The authored box of 300 is cut to the limit of 200, even though "Alpha" itself needs
        // only 25.
        var label = Label("m_Key = \"a\" m_MaxWidth = 200", "SizeDelta = [300, 30]");

        Assert.Equal(200, label.RectTransform.Rect.Width, 3);
        Assert.True(label.ResizeTextForBestFit);
        // The message says that a nonzero m_MaxWidth requires a ContentSizeFitter, and ends with
        // the object's path from the root.
        Assert.Contains("自适应宽高m_MaxWidth不为0,必须添加组件ContentSizeFitter,Context:Root/label", _tables.Errors);
    }

    /// <summary>
    /// With the check on, the three base font names give way to the region font and "Custom" stays.
    /// With the check off, "Custom" is replaced too. No region font, or m_alwaysUseCurrentFont on
    /// the label, keeps the label's own font.
    /// </summary>
    [Theory]
    [InlineData(null, true, "Philosopher-Regular", false, "Philosopher-Regular")]
    [InlineData("Region", true, "Philosopher-Regular", false, "Region")]
    [InlineData("Region", true, "SOURCEHANSANSCN-NORMAL", false, "Region")]
    [InlineData("Region", true, "Regular", false, "Region")]
    [InlineData("Region", true, "Custom", false, "Custom")]
    [InlineData("Region", false, "Custom", false, "Region")]
    [InlineData("Region", true, "Philosopher-Regular", true, "Philosopher-Regular")]
    public void The_region_font_replaces_base_fonts_only_unless_the_check_is_off(string? region, bool check, string font, bool keepOwn, string expected)
    {
        LCText.SetRegionFont(region is null ? null : _ui.NamedFont(region));
        LCText.SetOpenReplaceFontCheck(check);

        var root = _ui.Build($$"""
            object "label" {
              UIRect { }
              LCText { Font = asset("{{font}}", Font) m_alwaysUseCurrentFont = {{(keepOwn ? "true" : "false")}} }
            }
            """);

        Assert.Equal(expected, Find<LCText>(root, "label").Font!.Name);
    }

    [Fact]
    public void A_text_with_no_font_of_its_own_takes_the_region_font()
    {
        LCText.SetRegionFont(_ui.NamedFont("Region"));

        var root = _ui.Build("""object "label" { UIRect { } LCText { } }""");

        Assert.Equal("Region", Find<LCText>(root, "label").Font!.Name);
    }

    [Fact]
    public void Line_spacing_is_remapped_from_copied_lists_of_equal_length()
    {
        List<float> from = [1f, 1.2f], to = [1.1f, 1.5f];
        LCText.SetReplaceLineSpacing(from, to);
        LCText.SetOpenLineSpacingCheck(true);
        // Changing the caller's list afterwards must have no effect: 1.2 still maps to 1.5 because
        // the lists were copied.
        from[1] = 9f;

        var remapped = Label("LineSpacing = 1.2");
        var untouched = Label("LineSpacing = 1.3");
        // Lists of one and two entries are not taken as a mapping. Had they been, the call below
        // would have turned 1.3 into 2.
        LCText.SetReplaceLineSpacing([1.3f], [2f, 3f]);
        untouched.ChangeLineSpacing();

        Assert.Equal(1.5f, remapped.LineSpacing);
        Assert.Equal(1.3f, untouched.LineSpacing);
    }

    /// <summary>
    /// Rounds to whole frames, so the time stepped can differ from the request by up to half a
    /// frame.
    /// </summary>
    private static void StepSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / TestEngine.FrameSeconds);
        TestEngine.Step(frames);
    }
}
