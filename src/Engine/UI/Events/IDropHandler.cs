namespace Moonhost.Engine.UI;

/// <summary>Something dragged was released over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEvent eventData);
}
