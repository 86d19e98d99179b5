namespace ScreenAdapt;

/// <summary>
/// An adapter with a part that depends on the screen's size, re-run when the size changes and the
/// shape stays: re-running the whole adapter on every step of a window drag would fire callbacks
/// and restart animations each frame.
/// </summary>
public interface IResizeAdapt
{
    void OnResize();
}
