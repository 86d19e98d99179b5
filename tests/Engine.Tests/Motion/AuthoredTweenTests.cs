/*
 * Runs the tween component on a UI object inside a test loop and reads the result from the
 * object's own properties. OnStage builds the object and applies the settings before the first
 * step, since the tween is made from them when the component starts. The tests then step the loop,
 * or call Play, Rewind and Kill, and expect CurrentTween to be null once the tween has ended.
 */
using System.Numerics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Tests.Motion;

/// <summary>The tween set up as a component: built when it starts, from its settings.</summary>
public sealed class AuthoredTweenTests
{
    /// <summary>
    /// The Image gives the Fade kind a colour to work on. Linear easing is set before the caller's
    /// settings run, so that progress is proportional to time unless a test overrides it.
    /// </summary>
    private static (AuthoredTween Tween, UIRect Rect) OnStage(TestLoop loop, Action<AuthoredTween> settings)
    {
        var obj = loop.Create("box");
        var rect = obj.AddComponent<UIRect>();
        obj.AddComponent<Image>();
        var tween = obj.AddComponent<AuthoredTween>();
        tween.EaseType = EaseType.Linear;
        settings(tween);
        return (tween, rect);
    }

    /// <summary>
    /// The expected values are text because the kinds yield different types: a vector of two or
    /// three parts, or a single number.
    /// </summary>
    public static TheoryData<AuthoredTweenType, string> Kinds => new()
    {
        { AuthoredTweenType.LocalMove, "<10, 20, 0>" },
        { AuthoredTweenType.Scale, "<3, 3, 3>" },
        { AuthoredTweenType.UIAnchors, "<4, 5>" },
        { AuthoredTweenType.UIWidthHeight, "<3, 3>" },
        { AuthoredTweenType.Fade, "0.25" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_reaches_its_end_value_after_its_duration(AuthoredTweenType kind, string end)
    {
        using var loop = new TestLoop();
        var (tween, rect) = OnStage(loop, t =>
        {
            t.AnimationType = kind;
            t.EndValueV3 = new Vector3(10, 20, 0);
            t.EndValueV2 = new Vector2(4, 5);
            // Scale and UIWidthHeight read this number because OptionalBool0 is on, giving 3 on
            // each axis in place of the vector end values.
            t.EndValueFloat = kind == AuthoredTweenType.Fade ? 0.25f : 3f;
            t.OptionalBool0 = true;
        });

        loop.Steps(60);

        IFormattable value = kind switch
        {
            AuthoredTweenType.LocalMove => rect.LocalPosition,
            AuthoredTweenType.Scale => rect.LocalScale,
            AuthoredTweenType.UIAnchors => rect.AnchoredPosition,
            AuthoredTweenType.UIWidthHeight => rect.SizeDelta,
            _ => rect.SceneObject.GetComponent<Image>()!.Color.A,
        };
        // Comparing text leaves no tolerance, so the tween has to land exactly on its end value.
        // The invariant culture keeps separators the same on each machine.
        Assert.Equal(end, value.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Null(tween.CurrentTween);
    }

    [Fact]
    public void A_rewind_goes_back_to_the_start_and_waits_out_the_delay_again_and_a_kill_stops_where_it_is()
    {
        using var loop = new TestLoop();
        var (tween, rect) = OnStage(loop, t =>
        {
            t.AnimationType = AuthoredTweenType.UIWidthHeight;
            t.EndValueV2 = new Vector2(200, 100);
            t.Delay = 0.2f;
            t.Duration = 1f;
        });
        // Set after the component is added but before the first step, so the tween must pick up
        // its start value late to run from 100.
        rect.SizeDelta = new Vector2(100, 100);

        loop.Steps(36);
        // Width is 100 + 100 * (elapsed - 0.2), so this range stands for 0.6 to 0.8 seconds
        // including the delay.
        Assert.InRange(rect.SizeDelta.X, 140f, 160f);

        tween.Rewind(includeDelay: true);
        tween.Play();
        // The rewind restores the start width at once, before another step has run.
        Assert.Equal(100f, rect.SizeDelta.X);
        loop.Steps(5);
        // Still 100 because the delay is being waited out a second time; without includeDelay the
        // width could already be moving.
        Assert.Equal(100f, rect.SizeDelta.X);
        loop.Steps(20);
        float partway = rect.SizeDelta.X;
        Assert.InRange(partway, 120f, 150f);

        // With complete set to false the width stays at the partway value and does not jump to
        // 200.
        tween.Kill(complete: false);
        loop.Steps(60);
        Assert.Equal(partway, rect.SizeDelta.X);
        Assert.Null(tween.CurrentTween);
    }

    [Fact]
    public void Without_auto_play_it_waits_for_play_and_a_missing_target_is_a_warning_not_a_failure()
    {
        using var loop = new TestLoop();
        var (tween, rect) = OnStage(loop, t =>
        {
            t.AnimationType = AuthoredTweenType.UIAnchors;
            t.EndValueV2 = new Vector2(50, 0);
            t.AutoPlay = false;
        });

        loop.Steps(60);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        tween.Play();
        loop.Steps(60);
        Assert.Equal(new Vector2(50, 0), rect.AnchoredPosition);

        // No other target has been assigned, so there is nothing to animate and CreateTween
        // returns null instead of throwing.
        tween.TargetIsSelf = false;
        Assert.Null(tween.CreateTween());
    }
}
