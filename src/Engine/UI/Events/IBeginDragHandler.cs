namespace Moonhost.Engine.UI.Events;

/// <summary>The pointer moved beyond the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEvent eventData);
}
