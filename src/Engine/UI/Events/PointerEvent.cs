using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.UI.Events;

/// <summary>The state of one pointer as UI handlers see it, kept from frame to frame.</summary>
public sealed class PointerEvent(EventSystem? eventSystem) : UIEvent(eventSystem)
{
    /// <summary>0 for the mouse; touch ids otherwise.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    public double ClickTime { get; internal set; }

    /// <summary>Screen-space canvases have no camera: this stays null for them.</summary>
    public Camera? PressEventCamera { get; internal set; }

    public Camera? EnterEventCamera { get; internal set; }

    public List<SceneObject> Hovered { get; } = [];

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (a down handler, or failing that a click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? LastPress { get; internal set; }

    public SceneObject? PointerClick { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>Handlers that want the drag to start on the first movement clear this in their potential-drag step.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;
}
