using System.Numerics;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.World;

/// <summary>
/// The current loop's pointers for code without a loop at hand (scripts): mouse position and
/// buttons (0 left, 1 right, 2 middle), the "Mouse ScrollWheel" axis, and the touches, the
/// mouse being touch 0 while held.
/// </summary>
public static class Input
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>Pixels from the bottom-left; z is 0.</summary>
    public static Vector3 MousePosition => new(State.MousePosition, 0f);

    public static int TouchCount => State.Touches.Count;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <exception cref="ArgumentOutOfRangeException">There are not that many touches.</exception>
    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>The wheel's movement this frame for "Mouse ScrollWheel" (0.1 per notch, as the axis reads); 0 for any other axis.</summary>
    public static float GetAxis(string axisName) => axisName == ScrollWheelAxis ? State.ScrollDelta.Y * 0.1f : 0f;

    private static InputState State
    {
        get
        {
            var state = InputState.Of(EngineLoop.Current);
            state.EnsureSampled();
            return state;
        }
    }
}
