using System.Numerics;

namespace Moonhost.Engine.UI.Events;

/// <summary>One pointer in one frame: where it is, whether it is held, and whether it went down or up this frame.</summary>
public readonly record struct PointerSample(int PointerId, Vector2 Position, TouchPhase Phase, bool Held, PointerButton Button = PointerButton.Left)
{
    public bool PressedThisFrame => Phase == TouchPhase.Began;

    public bool ReleasedThisFrame => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
