/*
 * Drives a PressTween on a button made from a template, feeding pointer input and stepping frames,
 * then reads the transform's scale. Setup returns the screen and the component; the screen must be
 * disposed by the caller, so each test holds it in a using variable. Checks made midway use open
 * ranges, while checks at rest allow enough frames for the tween to finish and compare the whole
 * vector within Tolerance.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Tests.UI;

public sealed class PressTweenTests
{
    // A 100x40 button at the canvas origin; linear over 0.1 s, so five 0.02 s frames cover a change.
    private const string ButtonTemplate = """
        object "Ok" {
          UIRect { AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] SizeDelta = [100, 40] }
          Image { }
          Button { }
          PressTween { PressedScale = 0.8 Duration = 0.1 Ease = 1 }
        }
        """;

    /// <summary>
    /// The button scales about its lower-left pivot and still covers 80x32 when shrunk to 0.8, so
    /// this point stays on it throughout.
    /// </summary>
    private static readonly Vector2 OnButton = new(20, 20);

    private static (UIScreen Ui, PressTween Press) Setup()
    {
        var ui = new UIScreen();
        var obj = Template.FromText("Ok", ButtonTemplate).Instantiate(ui.Root);
        ui.Step();
        return (ui, obj.GetComponent<PressTween>()!);
    }

    /// <summary>
    /// Enough for midway checks; the checks at rest compare all three axes.
    /// </summary>
    private static float Scale(PressTween p) => p.Transform.LocalScale.X;

    [Fact]
    public void A_press_shrinks_over_the_duration_and_a_release_brings_it_back_to_rest()
    {
        var (ui, press) = Setup();
        using var _ = ui;
        // Confirms that the template's values reached the component, since the frame counts below
        // depend on them.
        Assert.Equal((0.8f, 0.1f, 1), (press.PressedScale, press.Duration, press.Ease));

        ui.Input.Press(0, OnButton);
        ui.Step();
        var first = Scale(press);
        // A linear change from 1 to 0.8 over five frames moves 0.04 a frame, so after one frame
        // the scale must have left 1 without reaching 0.8.
        Assert.InRange(first, 0.81f, 0.99f);
        ui.Step();
        Assert.InRange(Scale(press), 0.8f, first - 0.01f);
        // Seven frames in all since the press, two more than the change needs.
        ui.Steps(5);
        Assert.Equal(new Vector3(0.8f), press.Transform.LocalScale, Tolerance);
        Assert.True(press.IsPressed);

        ui.Input.Release(0);
        ui.Step();
        Assert.InRange(Scale(press), 0.81f, 0.99f);
        ui.Steps(6);
        Assert.Equal(Vector3.One, press.Transform.LocalScale, Tolerance);
        Assert.False(press.IsPressed);
    }

    [Fact]
    public void A_change_that_takes_over_midway_starts_from_the_scale_on_screen()
    {
        var (ui, press) = Setup();
        using var _ = ui;

        ui.Input.Press(0, OnButton);
        ui.Steps(2);
        var midPress = Scale(press);
        Assert.InRange(midPress, 0.81f, 0.99f);

        ui.Input.Release(0);
        ui.Step();
        var midRelease = Scale(press);
        // The scale must rise from where the press had got to; a tween restarting from 0.8 or
        // jumping to 1 would fall outside this range.
        Assert.InRange(midRelease, midPress + 0.001f, 0.99f);

        // Pressed again before it got back: it turns round from where it is, and still rests at 1 afterwards.
        ui.Input.Press(0, OnButton);
        ui.Step();
        Assert.InRange(Scale(press), 0.8f, midRelease - 0.001f);
        ui.Steps(6);
        Assert.Equal(new Vector3(0.8f), press.Transform.LocalScale, Tolerance);
        ui.Input.Release(0);
        ui.Steps(7);
        // The rest scale must still be 1: taking the midway scale as the new rest on the second
        // press would leave the button too small.
        Assert.Equal(Vector3.One, press.Transform.LocalScale, Tolerance);
    }

    [Fact]
    public void Dragging_off_the_button_lets_it_rise_and_back_on_pushes_it_down_again()
    {
        var (ui, press) = Setup();
        using var _ = ui;

        ui.Input.Press(0, OnButton);
        ui.Steps(7);
        // The pointer is still held, so only leaving the button can cause the rise.
        ui.Input.Move(0, new Vector2(400, 400));
        ui.Steps(7);
        Assert.Equal(Vector3.One, press.Transform.LocalScale, Tolerance);
        ui.Input.Move(0, OnButton);
        ui.Steps(7);
        Assert.Equal(new Vector3(0.8f), press.Transform.LocalScale, Tolerance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_or_destroying_midway_kills_the_tween_and_leaves_the_rest_scale(bool destroy)
    {
        var (ui, press) = Setup();
        using var _ = ui;
        // Kept in a local because the component may be destroyed below, while its object and
        // transform live on.
        var transform = press.Transform;

        ui.Input.Press(0, OnButton);
        ui.Steps(2);
        Assert.InRange(transform.LocalScale.X, 0.81f, 0.99f);

        if (destroy)
            EngineObject.Destroy(press);
        else
            press.Enabled = false;
        // Gives the destruction a frame to take effect before the scale is read.
        ui.Step();
        Assert.Equal(Vector3.One, transform.LocalScale, Tolerance);
        // Zero means that no tween on this transform was left to kill.
        Assert.Equal(0, ui.Loop.Tweens.Kill(transform));

        // Letting more frames pass and releasing the pointer must not start anything new.
        ui.Steps(6);
        ui.Input.Release(0);
        ui.Steps(6);
        Assert.Equal(Vector3.One, transform.LocalScale, Tolerance);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_move()
    {
        var (ui, press) = Setup();
        using var _ = ui;
        press.GetComponent<Button>()!.Interactable = false;

        ui.Input.Press(0, OnButton);
        ui.Steps(7);
        Assert.Equal(Vector3.One, press.Transform.LocalScale, Tolerance);
        Assert.False(press.IsPressed);
    }

    /// <summary>
    /// Exact equality would fail on rounding after a tween. Vectors that count as equal need equal
    /// hashes, hence the constant.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> Tolerance =
        EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 1e-4f, v => 0);
}
