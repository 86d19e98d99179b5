namespace Moonhost.Engine.UI.Events;

/// <summary>The drag of this object ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEvent eventData);
}
