using System.Numerics;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// The window's mouse as UI pointer 0 (left button), its wheel, Enter as submit and the arrow keys as moves. The host
/// samples it once a frame, before the frame runs. Presses and releases are taken from the
/// queue of every edge (<see cref="MouseButtonEdges"/>), one edge a frame: a press and release
/// that both came since the last frame make a press in this frame and a release in the next,
/// so a click shorter than a frame is still a click. Key presses come from raylib's queue of
/// every press since the last poll, so a tap of Enter is never lost either. A left drag begun
/// with Ctrl held adds a mirrored second touch for pinches (<see cref="PinchMirror"/>).
/// </summary>
internal sealed class RaylibPointerInput : PointerInput
{
    private readonly Queue<MouseButtonEdges.Edge> _edges = new();
    private PointerSample? _sample;
    private PointerSample? _mirrored;
    private readonly PinchMirror _pinch = new();
    private bool _down;
    private bool _submit;
    private MoveDirection _move = MoveDirection.None;

    public override void GetPointers(List<PointerSample> pointers)
    {
        // A page panel covers the game: its clicks are the panel's.
        if (WebViewPanel.IsCovering || _sample is not { } sample)
            return;
        pointers.Add(sample);
        if (_mirrored is { } second) pointers.Add(second);
    }

    public override Vector2 ScrollDelta => RL.GetMouseWheelMoveV();

    public override bool SubmitPressed => _submit;

    public override MoveDirection MoveDirection => _move;

    /// <summary>Takes what the window system delivered since the last frame; the frame then reads it.</summary>
    public void Sample()
    {
        _submit = false;
        _move = MoveDirection.None;
        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
        {
            _submit |= key is KeyboardKey.Enter or KeyboardKey.KpEnter;
            _move = key switch
            {
                KeyboardKey.Left => MoveDirection.Left,
                KeyboardKey.Right => MoveDirection.Right,
                KeyboardKey.Up => MoveDirection.Up,
                KeyboardKey.Down => MoveDirection.Down,
                _ => _move,
            };
        }
        var sample = MouseButtonEdges.IsInstalled ? FromEdges() : FromState();
        _sample = sample;
        _mirrored = _pinch.Next(sample, RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl));
    }

    private PointerSample FromEdges()
    {
        while (MouseButtonEdges.TryTake(out var edge))
        {
            if (edge.Button == MouseButton.Left)
                _edges.Enqueue(edge);
        }

        while (_edges.TryDequeue(out var edge))
        {
            // A repeated edge (a release after a release) changes nothing.
            if (edge.Down == _down)
                continue;
            _down = edge.Down;
            return new PointerSample(0, ToScreen(edge.X, edge.Y), _down ? TouchPhase.Began : TouchPhase.Ended, true);
        }

        var p = RL.GetMousePosition();
        return new PointerSample(0, ToScreen(p.X, p.Y), RL.GetMouseDelta() != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, _down);
    }

    // Where edges cannot be seen: the state at this frame's poll, as raylib keeps it.
    private static PointerSample FromState()
    {
        var p = RL.GetMousePosition();
        TouchPhase phase;
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) phase = TouchPhase.Began;
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) phase = TouchPhase.Ended;
        else phase = RL.GetMouseDelta() != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new PointerSample(0, ToScreen(p.X, p.Y), phase, held || phase == TouchPhase.Ended);
    }

    private static Vector2 ToScreen(float x, float y) => new(x, RL.GetScreenHeight() - y);
}
