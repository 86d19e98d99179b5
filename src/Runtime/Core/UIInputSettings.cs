using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;

namespace Core;

/// <summary>
/// Settings of the UI input: how far, in pixels, a pointer moves before a press becomes a drag.
/// The boot sets it from the scroll settings once the start list has ended; it is the event
/// systems' drag threshold (those that set none of their own).
/// </summary>
public static class UIInputSettings
{
    public static int DragThreshold
    {
        get => EventSystem.DefaultDragThreshold;
        set => EventSystem.DefaultDragThreshold = value;
    }
}
