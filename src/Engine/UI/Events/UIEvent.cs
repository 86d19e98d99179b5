namespace Moonhost.Engine.UI.Events;

/// <summary>What every UI event carries: the event system that sent it, and whether a handler used it up.</summary>
public class UIEvent(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
