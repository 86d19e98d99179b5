/*
 * Feeds pinches and wheel steps to the zoom component and checks what it reports and how it
 * scales. The two inputs differ: a pinch only reports the change of distance through OnZoom, while
 * the wheel reports through OnWheelZoom and also scales the map within its limits. The constructor
 * sets the limits, hooks both callbacks to lists and steps once before any input.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A zoom between 0.5 and 2 with a wheel factor of 2 and one marker kept at its size, fed by simulated pointers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PinchZoomTests
{
    private readonly SimulatedPointerInput _pointer = new();
    private readonly PinchZoom _zoom;
    private readonly Transform _marker;
    private readonly List<float> _pinches = [];
    private readonly List<float> _wheels = [];

    public PinchZoomTests()
    {
        TestEngine.Reset();
        (_zoom, _marker) = TestEngine.RunOnLoop(() =>
        {
            UIState.Of(TestEngine.Loop).Input = _pointer;
            var map = new SceneObject("map");
            var marker = new SceneObject("marker");
            marker.Transform.SetParent(map.Transform, false);
            var zoom = map.AddComponent<PinchZoom>();
            zoom.minScale = 0.5f;
            zoom.maxScale = 2f;
            zoom.wheelParam = 2f;
            // The marker is a child of the map, so it keeps its size on screen only if its own
            // scale is the inverse of the map's.
            zoom.keepScaleList = [marker.Transform];
            return (zoom, marker.Transform);
        });
        _zoom.OnZoom = _pinches.Add;
        _zoom.OnWheelZoom = _wheels.Add;
        TestEngine.Step();
    }

    private float Scale => _zoom.Transform.LocalScale.X;

    [Fact]
    public void Two_fingers_report_the_change_of_their_distance_each_frame_they_move_and_scale_nothing()
    {
        _pointer.Press(1, new Vector2(100, 100));
        _pointer.Press(2, new Vector2(200, 100));
        TestEngine.Step();
        _pointer.Move(2, new Vector2(230, 100));
        TestEngine.Step();
        _pointer.Move(1, new Vector2(90, 100));
        TestEngine.Step();
        TestEngine.Step(); // held still: nothing
        _pointer.Release(2);
        TestEngine.Step(2);
        _pointer.Press(2, new Vector2(300, 100));
        TestEngine.Step();
        _pointer.Move(2, new Vector2(290, 100));
        TestEngine.Step();

        // The first moving frame of a pinch starts it at 0; a lifted finger ends it, so the next starts afresh.
        Assert.Equal([0f, 10f, 0f], _pinches);
        Assert.Equal(1f, Scale);
        Assert.Empty(_wheels);
    }

    /// <summary>
    /// One notch reports 0.2 and takes the scale from 1 to 1.2. Ten notches report 2 and would give
    /// 3, held at 2; minus ten would give -1, held at 0.5. The report itself is not limited.
    /// </summary>
    [Theory]
    [InlineData(1, 1.2f)]
    [InlineData(10, 2f)]
    [InlineData(-10, 0.5f)]
    public void The_wheel_over_the_window_zooms_within_the_limits(int notches, float scale)
    {
        _pointer.Move(0, new Vector2(640, 360));
        _pointer.Scroll(new Vector2(0, notches));
        TestEngine.Step();

        Assert.Equal(notches * 0.2f, Assert.Single(_wheels), 4);
        Assert.Equal(scale, Scale, 4);
        Assert.Equal(1 / scale, _marker.LocalScale.X, 4);
        // Further frames without input must leave the marker alone; a correction applied again
        // each frame would drift.
        TestEngine.Step(3);
        Assert.Equal(1 / scale, _marker.LocalScale.X, 4);
    }

    /// <summary>
    /// The window's range includes 0 and excludes its width and height: on 1280 x 720, (0, 0) and
    /// (1279, 719) still zoom, while 1280 or 720 is already outside.
    /// </summary>
    [Theory]
    [InlineData(-1, 100)]
    [InlineData(100, -1)]
    [InlineData(0, 0)]
    [InlineData(1279, 719)]
    [InlineData(1280, 100)]
    [InlineData(100, 720)]
    public void A_wheel_step_off_the_window_neither_reports_nor_scales(float x, float y)
    {
        var screen = TestEngine.Loop.Screen;
        bool inside = x >= 0 && y >= 0 && x < screen.Width && y < screen.Height;
        _pointer.Move(0, new Vector2(x, y));
        _pointer.Scroll(new Vector2(0, 1));
        TestEngine.Step();

        Assert.Equal(inside ? 1 : 0, _wheels.Count);
        Assert.Equal(inside ? 1.2f : 1f, Scale, 4);
    }
}
