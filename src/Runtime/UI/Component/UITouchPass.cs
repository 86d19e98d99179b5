/*
 * Receives UI events on an overlay, raises its own events for scripts, and forwards each one to an
 * object underneath. Pass does the search for presses, clicks, selection and the start of a drag.
 * The object that accepts the potential drag is remembered in cacheGameObject, and OnDrag and
 * OnEndDrag go straight to it without a new search. OnEndDrag and OnDisable both clear that state,
 * so a drag is not ended twice.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;

namespace Script.UI.Component;

/// <summary>
/// A transparent overlay that takes a touch and lets it through too: each event goes on to the
/// first thing beneath that handles it. Something solid that handles nothing, or another
/// overlay of this kind, ends the search. A drag stays with whatever took its start, and is
/// ended there if the overlay goes away mid-drag.
/// </summary>
public class UITouchPass : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Reused between calls to avoid a new list per event; filled by the cast and emptied before
    /// Pass returns.
    /// </summary>
    private readonly List<RaycastResult> _results = [];

    public EngineEvent onPointerDown = new();
    public EngineEvent onPointerClick = new();
    public EngineEvent onPointerUp = new();
    public EngineEvent<PointerEvent> onBeginDrag = new();
    public EngineEvent<PointerEvent> onDrag = new();
    public EngineEvent<PointerEvent> onEndDrag = new();

    /// <summary>What took the present drag.</summary>
    [TemplateIgnore]
    public SceneObject? cacheGameObject;

    /// <summary>
    /// Stays null until a drag really begins, which is how OnDisable tells a drag from a mere
    /// press.
    /// </summary>
    [TemplateIgnore]
    public PointerEvent? cacheDragEventData;

    public void OnPointerDown(PointerEvent eventData)
    {
        onPointerDown.Invoke();
        Pass(eventData, ExecuteEvents.PointerDown);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        onPointerUp.Invoke();
        Pass(eventData, ExecuteEvents.PointerUp);
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        // The click is forwarded before the script event, unlike down and up, so a script that
        // hides the overlay on click does so after delivery.
        Pass(eventData, ExecuteEvents.PointerClick);
        onPointerClick.Invoke();
    }

    public void OnPointerEnter(PointerEvent eventData) => Pass(eventData, ExecuteEvents.PointerEnter);

    public void OnSelect(UIEvent eventData) => Pass(eventData, ExecuteEvents.Select);

    public void OnDeselect(UIEvent eventData) => Pass(eventData, ExecuteEvents.Deselect);

    public void OnSubmit(UIEvent eventData) => Pass(eventData, ExecuteEvents.Submit);

    public void OnMove(AxisEvent eventData) => Pass(eventData, ExecuteEvents.Move);

    /// <summary>
    /// Chosen before the drag begins; null when nothing beneath accepts it, which also drops any
    /// earlier target.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEvent eventData) =>
        cacheGameObject = Pass(eventData, ExecuteEvents.InitializePotentialDrag);

    public void OnBeginDrag(PointerEvent eventData)
    {
        onBeginDrag.Invoke(eventData);
        cacheDragEventData = eventData;
        Pass(eventData, ExecuteEvents.BeginDrag);
    }

    public void OnDrag(PointerEvent eventData)
    {
        onDrag.Invoke(eventData);
        cacheDragEventData = eventData;
        // Sent to the remembered target, so the drag continues even when the pointer is no longer
        // over it.
        ExecuteEvents.Execute(cacheGameObject, eventData, ExecuteEvents.Drag);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        onEndDrag.Invoke(eventData);
        ExecuteEvents.Execute(cacheGameObject, eventData, ExecuteEvents.EndDrag);
        cacheGameObject = null;
        cacheDragEventData = null;
    }

    public void OnScroll(PointerEvent eventData) => ExecuteEvents.Execute(cacheGameObject, eventData, ExecuteEvents.Scroll);

    /// <summary>Delivers the event to the first handler beneath the overlay and answers it; none when something stops it.</summary>
    public SceneObject? Pass<T>(UIEvent eventData, Action<T, UIEvent> call) where T : class, IEventSystemHandler
    {
        PassThrough.Cast(eventData, _results);
        try
        {
            foreach (var result in _results)
            {
                // The overlay's own parts are skipped, or it would find itself as the handler.
                if (!result.IsValid || PassThrough.IsPartOf(result.GameObject, this))
                {
                    continue;
                }

                var handler = ExecuteEvents.GetEventHandler<T>(result.GameObject);
                if (handler is null)
                {
                    // A raycast-target graphic without a handler blocks what lies below: a plain
                    // panel over a button keeps the button from getting the event. Other hits are
                    // looked through.
                    if (result.Graphic is { RaycastTarget: true })
                    {
                        return null;
                    }

                    continue;
                }

                // The other overlay would run a search of its own that does not skip this one, and
                // the two could pass the event back and forth.
                if (handler.GetComponent<UITouchPass>() is not null)
                {
                    return null;
                }

                // Returning straight after delivery matters: the handler may cause another Pass,
                // which refills the shared list this loop is reading.
                ExecuteEvents.Execute(handler, eventData, call);
                return handler;
            }

            return null;
        }
        finally
        {
            _results.Clear();
        }
    }

    protected override void OnDisable()
    {
        // Both must be set: a target without event data means the drag never began, so there is
        // nothing to end. The script's onEndDrag is not raised on this path.
        if (cacheGameObject is not null && cacheDragEventData is not null)
        {
            ExecuteEvents.Execute(cacheGameObject, cacheDragEventData, ExecuteEvents.EndDrag);
        }

        cacheGameObject = null;
        cacheDragEventData = null;
    }
}
