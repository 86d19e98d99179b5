/*
 * Feeds PinchMirror one mouse sample and one Ctrl flag per frame, in order because it remembers
 * the press between calls, and checks the second touch it returns, or null when there is none.
 */
using System.Numerics;
using Moonhost.Engine.Raylib.UI;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.Raylib.Tests.UI;

/// <summary>The desktop's second finger for pinches, from mouse samples alone (no window).</summary>
public sealed class PinchMirrorTests
{
    private static PointerSample Mouse(float x, float y, TouchPhase phase, bool held = true) => new(0, new Vector2(x, y), phase, held);

    [Fact]
    public void A_ctrl_drag_mirrors_a_second_touch_about_the_press_from_its_press_to_its_release()
    {
        var pinch = new PinchMirror();
        var frames = new[]
        {
            (Mouse(100, 100, TouchPhase.Began), true),
            (Mouse(130, 90, TouchPhase.Moved), false), // Ctrl may be let go once the drag is on
            (Mouse(130, 90, TouchPhase.Ended), false),
            (Mouse(130, 90, TouchPhase.Stationary, held: false), true),
        };
        var seen = frames.Select(f => pinch.Next(f.Item1, f.Item2)).ToList();

        Assert.Equal(new PointerSample(1, new Vector2(100, 100), TouchPhase.Began, true), seen[0]);
        // The second touch is the mouse point reflected through the press: 2 x 100 - 130 = 70 and
        // 2 x 100 - 90 = 110.
        Assert.Equal(new PointerSample(1, new Vector2(70, 110), TouchPhase.Moved, true), seen[1]);
        Assert.Equal(TouchPhase.Ended, seen[2]!.Value.Phase);
        // Ctrl is down again here, but with no button held it starts nothing.
        Assert.Null(seen[3]);
    }

    [Fact]
    public void A_plain_drag_and_hovering_with_ctrl_bring_no_second_touch()
    {
        var pinch = new PinchMirror();
        Assert.Null(pinch.Next(Mouse(10, 10, TouchPhase.Moved, held: false), true));
        Assert.Null(pinch.Next(Mouse(10, 10, TouchPhase.Began), false));
        // Ctrl pressed after the button went down does not turn a running drag into a pinch.
        Assert.Null(pinch.Next(Mouse(40, 10, TouchPhase.Moved), true));
    }
}
