using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine.Loop;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.World;

/// <summary>
/// The pointers of one loop as scripts read them, taken once at the start of each frame from the
/// event system's <see cref="PointerInput"/> (the window's mouse, or simulated touches): the
/// mouse position and buttons (left from pointer 0, the others from the input's buttons), the
/// wheel, and the touches, pointers that are held or were let go this frame.
/// </summary>
public sealed class InputState
{
    private static readonly ConditionalWeakTable<EngineLoop, InputState> States = new();

    private readonly EngineLoop _loop;
    private readonly List<PointerSample> _samples = [];
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, Vector2> _lastPositions = [];
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _wasHeld = new bool[3];
    private int _sampledFrame = -1;

    private InputState(EngineLoop loop) => _loop = loop;

    public Vector2 MousePosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public static InputState Of(EngineLoop loop) => States.GetValue(loop, l => new InputState(l));

    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _held[button] && !_wasHeld[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_held[button] && _wasHeld[button];

    /// <summary>Called by the loop at the start of each frame.</summary>
    internal static void BeginFrame(EngineLoop loop)
    {
        if (States.TryGetValue(loop, out var state)) state.Sample();
    }

    /// <summary>Called by the loop at the end of each frame: one-frame pointer states pass even with no event system.</summary>
    internal static void EndFrame(EngineLoop loop) =>
        UIState.Of(loop).Input.FinishFrame(loop.Clock.FrameCount);

    /// <summary>Takes this frame's pointers if the loop has not yet (the first read of a loop's input).</summary>
    internal void EnsureSampled()
    {
        if (_sampledFrame != _loop.Clock.FrameCount) Sample();
    }

    internal void Sample()
    {
        _sampledFrame = _loop.Clock.FrameCount;
        var input = UIState.Of(_loop).Input;
        _samples.Clear();
        input.GetPointers(_samples);
        Array.Copy(_held, _wasHeld, 3);
        Array.Clear(_held);
        _touches.Clear();
        foreach (var s in _samples)
        {
            var delta = _lastPositions.TryGetValue(s.PointerId, out var last) && s.Phase != TouchPhase.Began ? s.Position - last : Vector2.Zero;
            _lastPositions[s.PointerId] = s.Position;
            if (s.PointerId == 0)
            {
                MousePosition = s.Position;
                _held[0] = s.Held && !s.ReleasedThisFrame;
            }
            if (s.Held || s.ReleasedThisFrame) _touches.Add(new Touch(s.PointerId, s.Position, delta, s.Phase));
            else if (s.PointerId != 0) _lastPositions.Remove(s.PointerId);
        }
        _held[1] = input.IsButtonHeld(PointerButton.Right);
        _held[2] = input.IsButtonHeld(PointerButton.Middle);
        ScrollDelta = input.ScrollDelta;
    }
}
