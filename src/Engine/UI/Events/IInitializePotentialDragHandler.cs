namespace Moonhost.Engine.UI.Events;

/// <summary>A press landed on something that can be dragged; the drag has not started yet.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}
