/*
 * Drives a vertical ScrollView with drags, flings and the wheel, and reads the content's
 * AnchoredPosition, velocity and normalized position. Make builds the screen, and Drag leaves the
 * pointer held, so a test must release it before a fling or spring-back can begin.
 * AnchoredPosition.Y is 0 with the content at its top and 400 - 100 = 300 at its bottom, while the
 * normalized position runs the other way, from 1 to 0.
 */
using System.Numerics;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Tests.UI;

/// <summary>A 100 x 100 viewport over a 100 x 400 content pinned to its top edge, stepped at 50 frames a second.</summary>
public sealed class ScrollViewTests
{
    private static (UIScreen Ui, ScrollView View, UIRect Content) Make(MovementType movement)
    {
        var ui = new UIScreen();
        var view = ui.Add<ScrollView>("view", new Vector2(100, 100), new Vector2(100, 100));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        view.MovementType = movement;
        view.Horizontal = false;
        var content = ui.Create("content", view.Transform).AddComponent<UIRect>();
        // Anchors stretched across the top edge make the width follow the viewport, so SizeDelta.X
        // of 0 means full width, while the height is exactly 400.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 400);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        ui.Step();
        return (ui, view, content);
    }

    /// <summary>Drags from the middle of the view by <paramref name="dy"/> in steps, without releasing.</summary>
    private static void Drag(UIScreen ui, float dy, int steps)
    {
        var start = new Vector2(150, 150);
        ui.Input.Press(0, start);
        // The press needs a frame of its own, so that the moves that follow count as a drag from
        // this point.
        ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            // Each position is computed from the start, so the last step lands exactly on dy
            // without accumulated rounding.
            ui.Input.Move(0, start + new Vector2(0, dy * i / steps));
            ui.Step();
        }
    }

    [Fact]
    public void A_fling_glides_on_and_slows_by_the_deceleration_rate()
    {
        var (ui, view, content) = Make(MovementType.Elastic);
        using var _ = ui;
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        Drag(ui, 100, 5);
        ui.Input.Release(0);
        ui.Step();
        float released = content.AnchoredPosition.Y;
        float speed = view.Velocity.Y;
        // The pointer moved 20 units per 0.02 s frame, about 1000 a second; the lower bound leaves
        // room for smoothing of the velocity.
        Assert.True(speed > 500, $"speed {speed}");

        ui.Step();
        // One frame multiplies the speed by the rate raised to the frame time, so the slowing
        // depends on elapsed time rather than on the number of frames.
        Assert.Equal(speed * MathF.Pow(view.DecelerationRate, 0.02f), view.Velocity.Y, 1);
        ui.Steps(20);
        Assert.True(content.AnchoredPosition.Y > released + 20);
        Assert.True(view.Velocity.Y < speed * 0.7f);
        Assert.NotEmpty(changes);
        // The last reported value must match the final state, so a listener is never left behind.
        Assert.Equal(view.NormalizedPosition, changes[^1]);
    }

    [Fact]
    public void Pulled_past_the_edge_the_content_stretches_and_springs_back()
    {
        var (ui, view, content) = Make(MovementType.Elastic);
        using var _ = ui;
        Drag(ui, -60, 3);
        // Pulling down at the top: the content follows less than the pointer.
        Assert.InRange(content.AnchoredPosition.Y, -59, -1);
        ui.Input.Release(0);
        ui.Step();

        var path = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            ui.Step();
            path.Add(content.AnchoredPosition.Y);
        }
        // Content comes back from a negative offset, so each value may not fall below the one
        // before; the small allowance covers rounding.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second >= p.First - 1e-3f), "the return is monotonic");
        Assert.Equal(0, path[^1], 1);
        // Exactly zero: the spring has to stop, not creep on for ever.
        Assert.Equal(0, view.Velocity.Y);
        Assert.Equal(1, view.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_edges_and_an_unrestricted_one_does_not()
    {
        var (ui, _, content) = Make(MovementType.Clamped);
        using (ui)
        {
            Drag(ui, -60, 3);
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
            // Ends the first drag, since the next one presses the same pointer again.
            ui.Input.Release(0);
            ui.Step();
            Drag(ui, 500, 5);
            // The pointer travels 500, but only 300 of content lies outside the viewport.
            Assert.Equal(300, content.AnchoredPosition.Y, 3);
        }

        var (free, _, freeContent) = Make(MovementType.Unrestricted);
        using (free)
        {
            Drag(free, -60, 3);
            // Without limits the content follows the pointer one to one.
            Assert.Equal(-60, freeContent.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_normalized_position_moves_the_content()
    {
        var (ui, view, content) = Make(MovementType.Clamped);
        using var _ = ui;
        view.ScrollSensitivity = 30;
        // The pointer must be over the view for the wheel to reach it.
        ui.Input.Move(0, new Vector2(150, 150));
        ui.Input.Scroll(new Vector2(0, -2));
        ui.Step();
        // Two notches down at a sensitivity of 30 move the content up by 60, which leaves the
        // normalized position at 1 - 60/300 = 0.8.
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 0;
        // Setting the normalized position moves the content at once, without a step.
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
    }
}
