/*
 * Forwards pointer events straight to delegates, one property per event kind, within the same call
 * and with the same event object. It keeps no gesture state, so the handlers do not depend on each
 * other and a listener must track press, drag or click order itself. An event whose property is
 * null is dropped.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>Relays each pointer and drag event of its element to the script callback set for it.</summary>
[LuaExport]
public class DragEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>
    /// Holds one delegate: a plain assignment replaces the earlier one, and null stops the relay
    /// for this event.
    /// </summary>
    [LuaExport][TemplateIgnore] public Action<PointerEvent>? PointerDownCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? PointerUpCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? PointerEnterCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? PointerExitCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? BeginDragCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? DragCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? EndDragCallback { get; set; }

    [LuaExport][TemplateIgnore] public Action<PointerEvent>? PointerClickCallback { get; set; }

    public void OnPointerDown(PointerEvent eventData) => PointerDownCallback?.Invoke(eventData);

    public void OnPointerUp(PointerEvent eventData) => PointerUpCallback?.Invoke(eventData);

    public void OnPointerEnter(PointerEvent eventData) => PointerEnterCallback?.Invoke(eventData);

    public void OnPointerExit(PointerEvent eventData) => PointerExitCallback?.Invoke(eventData);

    public void OnBeginDrag(PointerEvent eventData) => BeginDragCallback?.Invoke(eventData);

    /// <summary>
    /// Does not check that a begin was relayed, so a listener that sets only DragCallback still
    /// gets its events.
    /// </summary>
    public void OnDrag(PointerEvent eventData) => DragCallback?.Invoke(eventData);

    public void OnEndDrag(PointerEvent eventData) => EndDragCallback?.Invoke(eventData);

    public void OnPointerClick(PointerEvent eventData) => PointerClickCallback?.Invoke(eventData);
}
