namespace Moonhost.Engine.UI.Events;

/// <summary>The pointer moved while dragging this object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEvent eventData);
}
