/*
 * Dispatches UI events by handler interface: the caller supplies a start object, an event and
 * usually one of the static delegates below, whose type fixes which interface is looked for.
 * ExecuteHierarchy walks up through GetEventHandler and CanHandle to pick a receiver, then passes
 * it to Execute. Search and dispatch both judge components with IsLive, so an object is picked
 * only if Execute would find a handler on it. No state is kept between calls.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.UI.Events;

/// <summary>
/// Delivers an event to the enabled handlers on an object, or to the first object at or above a
/// start point that has one. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, UIEvent data, Action<T, UIEvent> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        var components = target.Components;
        // Indexing with Count re-read on each pass leaves no enumerator to be invalidated if a
        // handler adds or removes components.
        for (int i = 0; i < components.Count; i++)
        {
            // Checked just before each call, so a handler disabled or destroyed by an earlier one
            // is skipped.
            if (components[i] is not T handler || !IsLive(components[i])) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            try
            {
                // Used is not consulted here: marking the event used does not stop the remaining
                // handlers.
                call(handler, data);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="root"/> and returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, UIEvent data, Action<T, UIEvent> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null) Execute(handler, data, call);
        return handler;
    }

    /// <summary>
    /// Starts at root itself, so a child without a T yields its nearest ancestor that has one; a
    /// null root gives null.
    /// </summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        foreach (var c in obj.Components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>
    /// Components that are not a Behaviour have no enabled state to check, so only destruction
    /// rules them out.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>
    /// The shared UIEvent signature needs this cast; another event type throws inside Execute,
    /// which logs it, and the handler method never runs.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, UIEvent> PointerEnter = (h, e) => h.OnPointerEnter((PointerEvent)e);
    public static readonly Action<IPointerExitHandler, UIEvent> PointerExit = (h, e) => h.OnPointerExit((PointerEvent)e);
    public static readonly Action<IPointerDownHandler, UIEvent> PointerDown = (h, e) => h.OnPointerDown((PointerEvent)e);
    public static readonly Action<IPointerPressObserver, UIEvent> PointerPressed = (h, e) => h.OnPointerPressed((PointerEvent)e);
    public static readonly Action<IPointerUpHandler, UIEvent> PointerUp = (h, e) => h.OnPointerUp((PointerEvent)e);
    public static readonly Action<IPointerClickHandler, UIEvent> PointerClick = (h, e) => h.OnPointerClick((PointerEvent)e);
    public static readonly Action<IInitializePotentialDragHandler, UIEvent> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEvent)e);
    public static readonly Action<IBeginDragHandler, UIEvent> BeginDrag = (h, e) => h.OnBeginDrag((PointerEvent)e);
    public static readonly Action<IDragHandler, UIEvent> Drag = (h, e) => h.OnDrag((PointerEvent)e);
    public static readonly Action<IEndDragHandler, UIEvent> EndDrag = (h, e) => h.OnEndDrag((PointerEvent)e);
    public static readonly Action<IDropHandler, UIEvent> Drop = (h, e) => h.OnDrop((PointerEvent)e);
    public static readonly Action<IScrollHandler, UIEvent> Scroll = (h, e) => h.OnScroll((PointerEvent)e);
    /// <summary>
    /// No cast here, so a plain UIEvent is enough.
    /// </summary>
    public static readonly Action<ISelectHandler, UIEvent> Select = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, UIEvent> Deselect = (h, e) => h.OnDeselect(e);
    public static readonly Action<ISubmitHandler, UIEvent> Submit = (h, e) => h.OnSubmit(e);
    public static readonly Action<IMoveHandler, UIEvent> Move = (h, e) => h.OnMove((AxisEvent)e);
}
