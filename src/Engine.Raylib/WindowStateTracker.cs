namespace Moonhost.Engine.Raylib;

/// <summary>
/// Turns the window's focused and minimised flags, sampled once a frame, into focus and pause
/// changes. Losing the window reports focus before pause; getting it back reports pause first,
/// so a behaviour always sees its pause nested inside its loss of focus.
/// </summary>
internal sealed class WindowStateTracker
{
    private bool _focused = true;
    private bool _paused;

    public void Observe(bool isFocused, bool isMinimised, Action<bool> onFocus, Action<bool> onPause)
    {
        if (isMinimised)
        {
            isFocused = false;
        }

        if (_focused && !isFocused)
        {
            _focused = false;
            onFocus(false);
        }

        if (_paused != isMinimised)
        {
            _paused = isMinimised;
            onPause(isMinimised);
        }

        if (!_focused && isFocused)
        {
            _focused = true;
            onFocus(true);
        }
    }
}
