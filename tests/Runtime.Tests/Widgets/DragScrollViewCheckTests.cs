/*
 * Drags a scroll view with a simulated pointer and checks the velocity that the fling check leaves
 * on it after the release. The constructor builds view, content and check on the engine loop and
 * steps once, so both tests begin with a settled layout. Each test then feeds pointer positions
 * frame by frame, because the result depends on which frame a turn falls in.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A vertical scroll view of 300 x 400 at (100, 100) with the fling check, dragged by a simulated pointer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DragScrollViewCheckTests
{
    private static readonly Vector2 Start = new(250, 200);
    private readonly SimulatedPointerInput _pointer = new();
    private readonly ScrollView _view;
    private readonly DragScrollViewCheck _check;

    public DragScrollViewCheckTests()
    {
        TestEngine.Reset();
        (_view, _check) = TestEngine.RunOnLoop(() =>
        {
            var canvas = WidgetCanvas.Build(_pointer);
            var go = new SceneObject("list");
            WidgetCanvas.Rect(go, canvas.Transform, new Vector2(100, 100), new Vector2(300, 400));
            go.AddComponent<Image>();
            // The content's 2000 less the 1600 it starts below the view makes 400, the view's own
            // height, so 1600 remain to scroll.
            var content = new SceneObject("content");
            // Its top at the view's top, so an upward drag stays in range; no deceleration, so the fling reads as set.
            var rect = WidgetCanvas.Rect(content, go.Transform, new Vector2(0, -1600), new Vector2(300, 2000));
            var view = go.AddComponent<ScrollView>();
            view.Content = rect;
            view.Horizontal = false;
            view.DecelerationRate = 1;
            return (view, go.AddComponent<DragScrollViewCheck>());
        });
        TestEngine.Step();
    }

    [Fact]
    public void The_fling_is_twice_the_stretch_since_the_last_turn_over_its_time()
    {
        _pointer.Press(0, Start);
        TestEngine.Step();
        var at = Start;
        // From y = 200 the pointer goes to 180, 160, 190, 220 and 250, so 190 is the first
        // position after the turn.
        foreach (var dy in new[] { -20f, -20f, 30f, 30f, 30f })
        {
            at += new Vector2(0, dy);
            _pointer.Move(0, at);
            TestEngine.Step();
        }
        // The turn upward was at y = 190; the drag ends 60 higher, three frames later.
        _pointer.Release(0);
        TestEngine.Step();

        // The stretch is 250 - 190 = 60 and lasts three frames: two moves and the release.
        // Doubled, that is 120 over 0.05 seconds, or 2400 a second at 60 frames a second.
        Assert.Equal(-1, _check.lastForward);
        Assert.Equal(190, _check.lastPos.Y);
        Assert.Equal(2 * 60 / (float)(3 * TestEngine.FrameSeconds), _view.Velocity.Y, 1f);
    }

    [Fact]
    public void A_turn_in_the_frame_the_drag_ends_leaves_the_speed_finite()
    {
        _pointer.Press(0, Start);
        TestEngine.Step();
        _pointer.Move(0, Start + new Vector2(0, 40));
        TestEngine.Step();
        // The reversal and the release share one frame, so no time need have passed since the
        // turn. A speed divided by that time would be infinite or NaN, and IsFinite rejects both.
        _pointer.Move(0, Start + new Vector2(0, 10));
        _pointer.Release(0);
        TestEngine.Step();

        Assert.True(float.IsFinite(_view.Velocity.X) && float.IsFinite(_view.Velocity.Y), $"velocity {_view.Velocity}");
    }
}
