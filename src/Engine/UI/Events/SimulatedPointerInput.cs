using System.Numerics;

namespace Moonhost.Engine.UI.Events;

/// <summary>
/// Pointers driven from code: tests and headless runs press, move and release any number of
/// touches, the mouse being pointer 0. A press shows as began for one frame, a release as ended
/// for one frame; a held pointer that did not move is stationary.
/// </summary>
public sealed class SimulatedPointerInput : PointerInput
{
    private readonly SortedDictionary<int, Pointer> _pointers = [];
    private readonly HashSet<PointerButton> _held = [];
    private Vector2 _scroll;
    private bool _submit;
    private MoveDirection _move = MoveDirection.None;

    public override Vector2 ScrollDelta => _scroll;

    public override bool SubmitPressed => _submit;

    public override MoveDirection MoveDirection => _move;

    /// <summary>Moves a pointer; one that was not there yet hovers without pressing.</summary>
    public void Move(int id, Vector2 position)
    {
        if (_pointers.TryGetValue(id, out var p))
        {
            if (p.Phase is TouchPhase.Stationary) p.Phase = TouchPhase.Moved;
            p.Position = position;
        }
        else
        {
            _pointers[id] = new Pointer { Position = position, Phase = TouchPhase.Stationary, Held = false };
        }
    }

    public void Press(int id, Vector2 position)
    {
        _pointers[id] = new Pointer { Position = position, Phase = TouchPhase.Began, Held = true };
    }

    public void Release(int id)
    {
        if (_pointers.TryGetValue(id, out var p) && p.Held)
        {
            p.Phase = TouchPhase.Ended;
            p.Held = false;
        }
    }

    public void Scroll(Vector2 delta) => _scroll += delta;

    /// <summary>Holds or lets go of the right or middle mouse button.</summary>
    public void SetButton(PointerButton button, bool held)
    {
        if (held) _held.Add(button);
        else _held.Remove(button);
    }

    public override bool IsButtonHeld(PointerButton button) => _held.Contains(button);

    public void Submit() => _submit = true;

    /// <summary>Presses a navigation key for one frame.</summary>
    public void Navigate(MoveDirection direction) => _move = direction;

    public override void GetPointers(List<PointerSample> output)
    {
        foreach (var (id, p) in _pointers)
            output.Add(new PointerSample(id, p.Position, p.Phase, p.Held || p.Phase == TouchPhase.Ended));
    }

    public override void EndFrame()
    {
        _scroll = Vector2.Zero;
        _submit = false;
        _move = MoveDirection.None;
        var gone = new List<int>();
        foreach (var (id, p) in _pointers)
        {
            if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                // The mouse keeps hovering after a release; a lifted touch is gone.
                if (id == 0) p.Phase = TouchPhase.Stationary;
                else gone.Add(id);
            }
            else if (p.Phase is TouchPhase.Began or TouchPhase.Moved)
            {
                p.Phase = TouchPhase.Stationary;
            }
        }
        foreach (var id in gone) _pointers.Remove(id);
    }

    private sealed class Pointer
    {
        public Vector2 Position;
        public TouchPhase Phase;
        public bool Held;
    }
}
