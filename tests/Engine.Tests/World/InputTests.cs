/*
 * Feeds a scripted series of pointer moves, presses and scrolls into a SimulatedPointerInput and
 * checks what a script reads from the static Input class frame by frame. The input is installed in
 * the loop's UIState, and a Probe component calls Describe on each update, which turns the state
 * into one line of text. Changes made before a Step are what that step's line shows, so the order
 * of input calls and steps is the test itself.
 */
using System.Numerics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class InputTests
{
    [Fact]
    public void Simulated_pointers_drive_the_mouse_buttons_wheel_and_touches_that_scripts_read()
    {
        using var t = new TestLoop();
        _ = new Journal();
        var input = new SimulatedPointerInput();
        UIState.Of(t.Loop).Input = input;
        var seen = new List<string>();
        t.Create("reader").AddComponent<Probe>().OnUpdate = _ => seen.Add(Describe());

        input.Move(0, new Vector2(10, 20));
        t.Step();
        input.Press(0, new Vector2(10, 20));
        // Pointer 0 drives both the mouse and touch 0, while pointer 3 adds a touch and leaves the
        // mouse position alone.
        input.Press(3, new Vector2(300, 40));
        input.Scroll(new Vector2(0, 2));
        input.SetButton(PointerButton.Right, true);
        t.Step();
        input.Move(0, new Vector2(15, 20));
        t.Step();
        input.Release(0);
        input.SetButton(PointerButton.Right, false);
        t.Step();
        // This step brings no new input. It shows that "up" and the Ended phase last one frame,
        // after which touch 0 is gone and touch 3 remains.
        t.Step();

        Assert.Equal(
        [
            "mouse (10, 20) - touches 0",
            "mouse (10, 20) down held right-down wheel 0.2 touches 2: 0 Began (10, 20), 3 Began (300, 40)",
            "mouse (15, 20) held right touches 2: 0 Moved (15, 20) moved 5, 3 Stationary (300, 40)",
            "mouse (15, 20) up right-up touches 2: 0 Ended (15, 20), 3 Stationary (300, 40)",
            "mouse (15, 20) - touches 1: 3 Stationary (300, 40)",
        ], seen);
    }

    private static string Describe()
    {
        var states = new List<string>();
        if (Input.GetMouseButtonDown(0)) states.Add("down");
        if (Input.GetMouseButton(0)) states.Add("held");
        if (Input.GetMouseButtonUp(0)) states.Add("up");
        // In the frame of a press a button is both down and held, as the left one shows with "down
        // held". The else chain reports only the most specific state for the right button.
        if (Input.GetMouseButtonDown(1)) states.Add("right-down");
        else if (Input.GetMouseButtonUp(1)) states.Add("right-up");
        else if (Input.GetMouseButton(1)) states.Add("right");
        var wheel = Input.GetAxis(Input.ScrollWheelAxis);
        if (wheel != 0) states.Add(FormattableString.Invariant($"wheel {wheel:0.0}"));
        // The query is deferred and runs inside the string.Join below, still within the same
        // update, so it reads the same frame's touches.
        var touches = Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i))
            .Select(touch => FormattableString.Invariant($"{touch.FingerId} {touch.Phase} ({touch.Position.X}, {touch.Position.Y})") +
                (touch.DeltaPosition == Vector2.Zero ? "" : FormattableString.Invariant($" moved {touch.DeltaPosition.X}")));
        var p = Input.MousePosition;
        return FormattableString.Invariant($"mouse ({p.X}, {p.Y}) {(states.Count == 0 ? "-" : string.Join(' ', states))} touches {Input.TouchCount}") +
               (Input.TouchCount > 0 ? ": " + string.Join(", ", touches) : "");
    }
}
