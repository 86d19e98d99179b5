namespace Moonhost.Engine.UI.Events;

/// <summary>This object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(UIEvent eventData);
}
