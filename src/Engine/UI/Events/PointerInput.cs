using System.Numerics;

namespace Moonhost.Engine.UI.Events;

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

    /// <summary>The navigation key pressed this frame, if any.</summary>
    public virtual MoveDirection MoveDirection => MoveDirection.None;

    /// <summary>Whether a mouse button other than the left one (which is pointer 0) is held.</summary>
    public virtual bool IsButtonHeld(PointerButton button) => false;

    /// <summary>Called once the frame's input was handled, so one-frame states (began, ended) pass.</summary>
    public virtual void EndFrame()
    {
    }

    private int _endedFrame = -1;

    /// <summary>
    /// Ends frame <paramref name="frame"/> once, whoever asks first: the event system after it
    /// handled the pointers, or the loop at the end of a frame that had none.
    /// </summary>
    public void FinishFrame(int frame)
    {
        if (_endedFrame == frame) return;
        _endedFrame = frame;
        EndFrame();
    }
}
