namespace Moonhost.Engine.UI.Events;

/// <summary>Something dragged was released over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEvent eventData);
}
