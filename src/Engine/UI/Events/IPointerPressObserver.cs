namespace Moonhost.Engine.UI.Events;

/// <summary>
/// Hears of every press on this object or anything below it, after the press has gone to its
/// handler. Hearing never takes the press: whoever handles pointer down still gets the release
/// and the click, so a watcher on a container does not break the buttons inside it.
/// </summary>
public interface IPointerPressObserver : IEventSystemHandler
{
    void OnPointerPressed(PointerEvent eventData);
}
