namespace Moonhost.Engine.UI.Events;

/// <summary>The press that started on this object ended (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEvent eventData);
}
