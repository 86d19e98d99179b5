using System.Numerics;

namespace Moonhost.Engine.UI;

/// <summary>
/// Where the event system reads pointers from each frame: the window's mouse (as pointer 0), or
/// simulated touches. Positions are screen pixels from the bottom-left corner.
/// </summary>
public abstract class PointerInput
{
    /// <summary>The pointers of this frame, hovering ones included.</summary>
    public abstract void GetPointers(List<PointerSample> pointers);

    /// <summary>The wheel's movement this frame.</summary>
    public virtual Vector2 ScrollDelta => Vector2.Zero;

    public virtual bool SubmitPressed => false;

    /// <summary>Called once the frame's input was handled, so one-frame states (began, ended) pass.</summary>
    public virtual void EndFrame()
    {
    }
}
