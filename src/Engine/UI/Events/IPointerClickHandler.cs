namespace Moonhost.Engine.UI.Events;

/// <summary>Pressed and released on this object without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEvent eventData);
}
