using System.Numerics;

namespace Moonhost.Engine.UI;

/// <summary>
/// Pointers driven from code: tests and headless runs press, move and release any number of
/// touches, the mouse being pointer 0. A press shows as began for one frame, a release as ended
/// for one frame; a held pointer that did not move is stationary.
/// </summary>
public sealed class SimulatedPointerInput : PointerInput
{
    private readonly SortedDictionary<int, Pointer> pointers = [];
    private readonly HashSet<PointerButton> _held = [];
    private Vector2 scroll;
    private bool submit;

    public override Vector2 ScrollDelta => scroll;

    public override bool SubmitPressed => submit;

    /// <summary>Moves a pointer; one that was not there yet hovers without pressing.</summary>
    public void Move(int id, Vector2 position)
    {
        if (pointers.TryGetValue(id, out var p))
        {
            if (p.Phase is TouchPhase.Stationary) p.Phase = TouchPhase.Moved;
            p.Position = position;
        }
        else
        {
            pointers[id] = new Pointer { Position = position, Phase = TouchPhase.Stationary, Held = false };
        }
    }

    public void Press(int id, Vector2 position)
    {
        pointers[id] = new Pointer { Position = position, Phase = TouchPhase.Began, Held = true };
    }

    public void Release(int id)
    {
        if (pointers.TryGetValue(id, out var p) && p.Held)
        {
            p.Phase = TouchPhase.Ended;
            p.Held = false;
        }
    }

    public void Scroll(Vector2 delta) => scroll += delta;

    /// <summary>Holds or lets go of the right or middle mouse button.</summary>
    public void SetButton(PointerButton button, bool held)
    {
        if (held) _held.Add(button);
        else _held.Remove(button);
    }

    public override bool IsButtonHeld(PointerButton button) => _held.Contains(button);

    public void Submit() => submit = true;

    public override void GetPointers(List<PointerSample> output)
    {
        foreach (var (id, p) in pointers)
            output.Add(new PointerSample(id, p.Position, p.Phase, p.Held || p.Phase == TouchPhase.Ended));
    }

    public override void EndFrame()
    {
        scroll = Vector2.Zero;
        submit = false;
        var gone = new List<int>();
        foreach (var (id, p) in pointers)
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
        foreach (var id in gone) pointers.Remove(id);
    }

    private sealed class Pointer
    {
        public Vector2 Position;
        public TouchPhase Phase;
        public bool Held;
    }
}
