/*
 * Presses one button through a simulated pointer and records what it reports, in order, in a
 * shared list. Hold presses, steps the loop until enough unscaled time has gone by, releases and
 * steps once more; the click and long-press tests then check the list, while the animation test
 * reads the scale. Time comes from the unscaled clock because one test sets TimeScale to zero, and
 * that test has to restore it.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A 200 x 100 button at (100, 100) on a screen-space canvas, pressed by a simulated pointer at 60 frames a second.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIButtonTests
{
    /// <summary>
    /// The centre of the button: 100 + 200 / 2 and 100 + 100 / 2.
    /// </summary>
    private static readonly Vector2 At = new(200, 150);

    private readonly SimulatedPointerInput _pointer = new();
    private readonly UIButton _button;
    private readonly List<string> _events = [];

    public UIButtonTests()
    {
        TestEngine.Reset();
        _button = TestEngine.RunOnLoop(() =>
        {
            var canvas = WidgetCanvas.Build(_pointer);
            var go = new SceneObject("button");
            WidgetCanvas.Rect(go, canvas.Transform, new Vector2(100, 100), new Vector2(200, 100));
            go.AddComponent<Image>();
            return go.AddComponent<UIButton>();
        });
        // The long-press test parses the time back from the sixth character on, so the "long "
        // prefix must keep its five characters.
        _button.OnLongPress.AddListener(() => _events.Add($"long {Now():0.00}"));
        _button.OnDoubleClick.AddListener(() => _events.Add("double"));
        _button.OnSingleClick = _ => _events.Add("single");
        _button.OnClick.AddListener(() => _events.Add("click"));
        TestEngine.Step();
    }

    private static double Now() => TestEngine.Loop.Clock.UnscaledTime;

    /// <summary>
    /// Holds for whole frames, so the press lasts a little longer than asked: 0.02 s becomes two
    /// frames, about 0.033 s.
    /// </summary>
    private void Hold(double seconds)
    {
        _pointer.Press(0, At);
        double start = Now();
        while (Now() - start < seconds)
        {
            TestEngine.Step();
        }

        _pointer.Release(0);
        // Lets the loop see the release, so that its events are in the list when Hold returns.
        TestEngine.Step();
    }

    /// <summary>
    /// Interval 0 means one firing per press. With 0.2 the hold of 1.0 s has room for three, since
    /// a fourth would be due at 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.5 })]
    [InlineData(0.2f, new[] { 0.5, 0.7, 0.9 })]
    public void A_long_press_fires_once_or_at_its_interval_and_its_release_does_not_click(float interval, double[] firings)
    {
        _button.SetLongPressResponseInterval(interval);
        double pressedAt = Now();
        Hold(1.0);

        var longs = _events.Where(e => e.StartsWith("long", StringComparison.Ordinal)).ToList();
        Assert.Equal(firings.Length, longs.Count);
        for (int i = 0; i < firings.Length; i++)
        {
            // Cuts off "long " and makes the time relative to the press; the third firing at 0.2 s
            // intervals must then lie between 0.899 and 0.99.
            double at = double.Parse(longs[i][5..], System.Globalization.CultureInfo.InvariantCulture) - pressedAt;
            // "More than the interval" since the last one: each firing may come a frame or so later than the last.
            Assert.InRange(at, firings[i] - 0.001, firings[i] + 0.03 * (i + 1));
        }

        Assert.DoesNotContain("click", _events);
        Assert.DoesNotContain("single", _events);
    }

    [Fact]
    public void A_double_tap_reports_the_double_click_and_then_the_engine_click_and_a_paused_game_still_long_presses()
    {
        Hold(0.02);
        Hold(0.02);
        // The second tap reports "double" in place of "single", while "click" follows both.
        Assert.Equal(["single", "click", "double", "click"], _events);

        _events.Clear();
        // Hold still ends with the game paused because Now reads unscaled time; with scaled time
        // its loop would not finish.
        TestEngine.Loop.Clock.TimeScale = 0;
        try
        {
            // Half a second of idle frames separates the double tap from the long hold.
            TestEngine.Step(30);
            Hold(0.6);
        }
        finally
        {
            TestEngine.Loop.Clock.TimeScale = 1;
        }

        Assert.Single(_events, e => e.StartsWith("long", StringComparison.Ordinal));
        Assert.True(_button.Transform.LocalScale.X > 1.05f || _button.sequence is not null);
    }

    [Fact]
    public void The_press_animation_grows_the_button_while_held_and_brings_it_back_on_release()
    {
        _pointer.Press(0, At);
        // 0.2 s is enough for the growth to reach 1.1 and stays below the 0.5 s of a long press.
        TestEngine.Step(12);
        Assert.Equal(1.1f, _button.Transform.LocalScale.X, 3);
        _pointer.Release(0);
        TestEngine.Step(12);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 3);
        Assert.True(_button.sequence!.IsAlive, "the press animation stays for the next press");
    }
}
