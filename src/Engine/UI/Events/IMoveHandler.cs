namespace Moonhost.Engine.UI.Events;

/// <summary>A navigation key was pressed while this object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEvent eventData);
}
