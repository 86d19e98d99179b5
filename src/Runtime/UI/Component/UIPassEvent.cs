using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// An overlay that tells the script of every touch (<see cref="OnControl"/>) and hands the touch
/// on to the first thing beneath it that handles that event itself. A script that hides the
/// overlay in <see cref="OnControl"/> still gets this event passed: the overlay is skipped by
/// what it is, not by being first in the cast.
/// </summary>
[LuaExport]
public class UIPassEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IInitializePotentialDragHandler
{
    private readonly List<RaycastResult> _results = [];
    private bool _passing;

    /// <summary>Called before each event is passed on.</summary>
    [LuaExport]
    public Action? OnControl { get; set; }

    public void OnPointerDown(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerDown);

    public void OnPointerUp(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerUp);

    public void OnPointerClick(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerClick);

    public void OnPointerEnter(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerEnter);

    public void OnPointerExit(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerExit);

    public void OnBeginDrag(PointerEvent eventData) => Pass(eventData, ExecuteEvents.BeginDrag);

    public void OnDrag(PointerEvent eventData) => Pass(eventData, ExecuteEvents.Drag);

    public void OnEndDrag(PointerEvent eventData) => Pass(eventData, ExecuteEvents.EndDrag);

    public void OnDrop(PointerEvent eventData) => Pass(eventData, ExecuteEvents.Drop);

    public void OnScroll(PointerEvent eventData) => Pass(eventData, ExecuteEvents.Scroll);

    public void OnInitializePotentialDrag(PointerEvent eventData) => Pass(eventData, ExecuteEvents.InitializePotentialDrag);

    private void Pass<T>(PointerEvent eventData, Action<T, UIEvent> call) where T : class, IEventSystemHandler
    {
        if (_passing)
        {
            return;
        }

        _passing = true;
        // Unmarked whatever happens: a script error in OnControl must not leave the overlay unable to pass again.
        try
        {
            OnControl?.Invoke();
            PassThrough.Cast(eventData, _results);
            var current = eventData.PointerCurrentRaycast.GameObject;
            foreach (var result in _results)
            {
                var hit = result.GameObject;
                if (hit is null || hit == current || PassThrough.IsPartOf(hit, this) || !ExecuteEvents.CanHandle<T>(hit))
                {
                    continue;
                }

                ExecuteEvents.Execute(hit, eventData, call);
                break;
            }
        }
        finally
        {
            _results.Clear();
            _passing = false;
        }
    }
}
