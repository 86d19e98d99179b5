/*
 * Checks how the screen's size, side, safe area and cutouts respond to requested orientations,
 * device turns, window resizing and a simulated device profile. Each test sets up a TestLoop,
 * changes its Screen and reads the result from the same object, mostly without running a frame.
 * The safe area fitter is the exception: it is a component, so the loop must step before its
 * anchors are read.
 */
using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Layout;

namespace Moonhost.Engine.Tests.Platform;

/// <summary>The screen turned by requests and by the device, and a simulated device's safe area and cut-outs.</summary>
public sealed class ScreenDeviceTests
{
    /// <summary>
    /// Rectangles are x, y, width, height with y growing upwards. In portrait, 34 is lost at the
    /// bottom and 44 at the top: 975 - 34 - 44 = 897. Turning to LandscapeLeft maps a point (x, y)
    /// to (975 - y, x), so the notch's top edge at 945 + 30 = 975 lands on x = 0, and its x of 135
    /// becomes its y.
    /// </summary>
    public static TheoryData<ScreenOrientation, int, int, Rect, Rect> NotchCases => new()
    {
        { ScreenOrientation.Portrait, 450, 975, new(0, 34, 450, 897), new(135, 945, 180, 30) },
        // Turned a quarter counterclockwise: the notch is on the left, the home bar on the right.
        { ScreenOrientation.LandscapeLeft, 975, 450, new(44, 0, 897, 450), new(0, 135, 30, 180) },
        { ScreenOrientation.LandscapeRight, 975, 450, new(34, 0, 897, 450), new(945, 135, 30, 180) },
        { ScreenOrientation.PortraitUpsideDown, 450, 975, new(0, 44, 450, 897), new(135, 0, 180, 30) },
    };

    [Theory]
    [MemberData(nameof(NotchCases))]
    public void A_notched_phone_keeps_its_safe_area_and_notch_where_the_turn_puts_them(
        ScreenOrientation side, int width, int height, Rect safeArea, Rect notch)
    {
        using var loop = new TestLoop();
        var screen = loop.Loop.Screen;
        // The profile supplies the portrait size of 450 by 975, which the request below then
        // turns.
        screen.Device = DeviceProfile.PhoneNotch;

        screen.RequestedOrientation = side;

        Assert.Equal((width, height), (screen.Width, screen.Height));
        Assert.Equal(side, screen.Orientation);
        Assert.Equal(safeArea, screen.SafeArea);
        Assert.Equal([notch], screen.Cutouts);
        Assert.Equal(326f, screen.Dpi);
    }

    [Fact]
    public void A_resized_window_scales_the_devices_areas_and_a_screen_without_a_device_is_all_safe()
    {
        using var loop = new TestLoop();
        var screen = loop.Loop.Screen;
        screen.Device = DeviceProfile.PhoneNotch;

        // Exactly twice the profile's 450 by 975, so each value doubles: 34 becomes 68, 897
        // becomes 1794, and the notch's 135 becomes 270.
        screen.SetSize(900, 1950);
        Assert.Equal(new Rect(0, 68, 900, 1794), screen.SafeArea);
        Assert.Equal([new Rect(270, 1890, 360, 60)], screen.Cutouts);

        // Removing the device keeps the window's present size and drops only the insets and
        // cutouts.
        screen.Device = null;
        Assert.Equal(new Rect(0, 0, 900, 1950), screen.SafeArea);
        Assert.Empty(screen.Cutouts);
    }

    /// <summary>
    /// FaceUp names no side of the screen, upside down is not among the sides auto-rotation takes
    /// here, and a fixed Portrait request ignores the turn. In those three cases the screen stays
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(ScreenOrientation.AutoRotation, DeviceOrientation.FaceUp, ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.AutoRotation, DeviceOrientation.PortraitUpsideDown, ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    public void Only_auto_rotation_follows_a_device_turn_and_only_to_an_allowed_side(
        ScreenOrientation requested, DeviceOrientation turn, ScreenOrientation expected)
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var screen = loop.Loop.Screen;
        screen.RequestedOrientation = requested;

        screen.DeviceOrientation = turn;

        // The device's own orientation is recorded even when the screen does not follow it.
        Assert.Equal(turn, screen.DeviceOrientation);
        Assert.Equal(expected, screen.Orientation);
        Assert.Equal(expected is ScreenOrientation.LandscapeRight, screen.IsLandscape);
    }

    [Fact]
    public void A_change_is_announced_once_and_a_request_for_the_present_side_not_at_all()
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var screen = loop.Loop.Screen;
        var changes = 0;
        screen.Changed += () => changes++;

        // A 1280 by 720 screen already starts as LandscapeLeft, so this request changes nothing.
        screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(0, changes);
        // Width and height stay the same here, yet the side differs, and that alone must be
        // announced.
        screen.RequestedOrientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(1, changes);
        // Side and size both change in this step but share one announcement.
        screen.RequestedOrientation = ScreenOrientation.Portrait;
        Assert.Equal(2, changes);
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
    }

    [Fact]
    public void A_window_dragged_to_the_other_shape_takes_that_shapes_plain_side()
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var screen = loop.Loop.Screen;
        screen.RequestedOrientation = ScreenOrientation.LandscapeRight;

        // Still wider than tall, so the requested LandscapeRight survives the resize.
        screen.SetSize(1000, 700);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        // Now taller than wide, which contradicts the request. The shape wins, and the device
        // orientation is brought into line with it.
        screen.SetSize(700, 1000);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.Equal(DeviceOrientation.Portrait, screen.DeviceOrientation);
    }

    [Fact]
    public void Quarter_turns_of_the_device_go_round_and_auto_rotation_skips_upside_down()
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var screen = loop.Loop.Screen;
        screen.RequestedOrientation = ScreenOrientation.AutoRotation;
        var sides = new List<(DeviceOrientation, ScreenOrientation)>();

        // Four quarter turns make a full circle and end in portrait. On the second, the device is
        // upside down and the screen holds the LandscapeLeft it had.
        for (var i = 0; i < 4; i++)
        {
            screen.TurnDevice();
            sides.Add((screen.DeviceOrientation, screen.Orientation));
        }

        Assert.Equal(
        [
            (DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft),
            (DeviceOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft),
            (DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight),
            (DeviceOrientation.Portrait, ScreenOrientation.Portrait),
        ], sides);
    }

    [Fact]
    public void The_safe_area_fitter_anchors_its_rect_to_the_safe_area_and_follows_a_turn()
    {
        using var loop = new TestLoop();
        loop.Loop.Screen.Device = DeviceProfile.PhoneNotch;
        var safe = loop.Create("safe");
        var rect = safe.AddComponent<UIRect>();
        // A non-zero start makes the later zero proof that the fitter cleared it.
        rect.SizeDelta = new Vector2(5, 5);
        safe.AddComponent<SafeAreaFitter>();
        loop.Step();

        // Anchors are fractions of the screen. The safe area runs from y = 34 to 34 + 897 = 931
        // out of 975, and over the full width.
        Assert.Equal(new Vector2(0, 34f / 975), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 931f / 975), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);

        // After the turn the insets lie along x: from 44 to 44 + 897 = 941 out of 975.
        loop.Loop.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        loop.Step();
        Assert.Equal(new Vector2(44f / 975, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(941f / 975, 1), rect.AnchorMax);
    }
}
