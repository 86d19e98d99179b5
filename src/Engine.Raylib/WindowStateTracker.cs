namespace Moonhost.Engine.Raylib;

/// <summary>
/// Turns the window's focused and minimised flags, sampled once a frame, into focus and pause
/// changes. Losing the window reports focus before pause; getting it back reports pause first,
/// so a behaviour always sees its pause nested inside its loss of focus.
/// </summary>
internal sealed class WindowStateTracker
{
    private bool focused = true;
    private bool paused;

    public void Observe(bool isFocused, bool isMinimised, Action<bool> onFocus, Action<bool> onPause)
    {
        if (isMinimised)
        {
            isFocused = false;
        }

        if (focused && !isFocused)
        {
            focused = false;
            onFocus(false);
        }

        if (paused != isMinimised)
        {
            paused = isMinimised;
            onPause(isMinimised);
        }

        if (!focused && isFocused)
        {
            focused = true;
            onFocus(true);
        }
    }
}
