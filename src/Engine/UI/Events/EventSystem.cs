using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;

namespace Moonhost.Engine.UI.Events;

/// <summary>
/// Turns pointers into UI events each frame. For every pointer it ray-casts all canvases front
/// to back, tracks what is hovered (enter and exit up the hierarchy), sends down, up and click
/// (a click needs the release over the object that took the press; presses in quick
/// succession count up for double clicks), starts a drag once the pointer moved the drag
/// threshold from where it was pressed, sends drag, drop and end drag, and scroll for the wheel.
/// After a press has gone to its handler, press observers on the pressed object and above it
/// hear of it. It also keeps the selected object and sends it the arrow keys (move) and submit.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Presses closer together than this, on the same object, count as one multi-click.</summary>
    public const double MultiClickSeconds = 0.3;

    private readonly Dictionary<int, PointerEvent> _pointerData = [];
    private readonly List<PointerSample> _samples = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly List<Canvas> _canvasOrder = [];
    private readonly List<SceneObject> _pressedChain = [];
    private int? _dragThreshold;

    /// <summary>The drag threshold of event systems that set none of their own; the boot sets it from the game's settings.</summary>
    public static int DefaultDragThreshold { get; set; } = 2;

    /// <summary>The first enabled event system of the current loop.</summary>
    public static EventSystem? Current
    {
        get
        {
            var loop = EngineLoop.CurrentOrNull;
            if (loop is null) return null;
            var list = UIState.Of(loop).EventSystems;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _dragThreshold ?? DefaultDragThreshold;
        set => _dragThreshold = Math.Max(0, value);
    }

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The input read this frame; the loop's UI input unless set.</summary>
    [TemplateIgnore]
    public PointerInput? Input { get; set; }

    public PointerEvent? GetPointerEvent(int pointerId) => _pointerData.GetValueOrDefault(pointerId);

    public bool IsPointerOverGameObject(int pointerId = 0) =>
        _pointerData.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;

    public void SetSelectedGameObject(SceneObject? selected, UIEvent? data = null)
    {
        if (selected == CurrentSelectedGameObject) return;
        data ??= new UIEvent(this);
        var previous = CurrentSelectedGameObject;
        CurrentSelectedGameObject = selected;
        ExecuteEvents.Execute(previous, data, ExecuteEvents.Deselect);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
    }

    /// <summary>Everything under <paramref name="screenPoint"/>, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        if (OwningLoop is not { } loop) return;
        _canvasOrder.Clear();
        _canvasOrder.AddRange(UIState.Of(loop).Canvases);
        UIFrameBuilder.SortCanvases(_canvasOrder);
        for (int i = 0; i < _canvasOrder.Count; i++)
        {
            if (_canvasOrder[i].GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } caster)
                caster.Raycast(screenPoint, results, i);
        }
        results.Sort(static (a, b) =>
        {
            int c = b.SortingOrder.CompareTo(a.SortingOrder);
            if (c != 0) return c;
            c = b.CanvasOrder.CompareTo(a.CanvasOrder);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        });
    }

    /// <summary>Handles this frame's input now; the frame tick calls it.</summary>
    public void Process()
    {
        if (OwningLoop is not { } loop) return;
        var input = Input ?? UIState.Of(loop).Input;
        double now = loop.Clock.UnscaledTime;
        _samples.Clear();
        input.GetPointers(_samples);
        foreach (var sample in _samples)
        {
            try
            {
                ProcessPointer(sample, input, now);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        if (SendNavigationEvents && CurrentSelectedGameObject is { } selected)
        {
            if (input.MoveDirection != MoveDirection.None)
                ExecuteEvents.Execute(selected, new AxisEvent(this, input.MoveDirection), ExecuteEvents.Move);
            if (input.SubmitPressed)
                ExecuteEvents.Execute(selected, new UIEvent(this), ExecuteEvents.Submit);
        }
        input.FinishFrame(loop.Clock.FrameCount);
    }

    protected override void Update()
    {
        if (Current == this) Process();
    }

    protected override void OnEnable() => UIState.For(this)?.EventSystems.Add(this);

    protected override void OnDisable()
    {
        UIState.For(this)?.EventSystems.Remove(this);
        foreach (var data in _pointerData.Values) HandlePointerExitAndEnter(data, null);
        _pointerData.Clear();
    }

    private void ProcessPointer(PointerSample sample, PointerInput input, double now)
    {
        if (!_pointerData.TryGetValue(sample.PointerId, out var data))
        {
            data = new PointerEvent(this) { PointerId = sample.PointerId, Position = sample.Position };
            _pointerData[sample.PointerId] = data;
        }
        data.Reset();
        data.Button = sample.Button;
        data.Delta = sample.Position - data.Position;
        data.Position = sample.Position;
        data.ScrollDelta = sample.PointerId == 0 ? input.ScrollDelta : Vector2.Zero;

        RaycastAll(sample.Position, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var current = data.PointerCurrentRaycast.GameObject;
        var camera = data.PointerCurrentRaycast.Module?.Canvas?.EventCamera;

        if (sample.PressedThisFrame) ProcessPress(data, current, now, camera);
        if (sample.ReleasedThisFrame)
        {
            ProcessRelease(data, current);
            // A lifted touch hovers nothing; the mouse goes on hovering.
            HandlePointerExitAndEnter(data, sample.PointerId == 0 ? current : null);
            if (sample.PointerId != 0) _pointerData.Remove(sample.PointerId);
        }
        else
        {
            data.EnterEventCamera = camera;
            HandlePointerExitAndEnter(data, current);
            if (sample.Held) ProcessDrag(data);
        }

        if (data.IsScrolling)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Scroll);
    }

    private void ProcessPress(PointerEvent data, SceneObject? current, double now, Camera? camera)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.PressEventCamera = camera;

        // Pressing elsewhere than on the selection (or something selectable) deselects.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != CurrentSelectedGameObject)
            SetSelectedGameObject(null, data);

        HandlePointerExitAndEnter(data, current);

        // Taken before the handlers run, so that one destroying or moving the pressed object
        // does not change who hears of the press.
        _pressedChain.Clear();
        for (var t = current?.Transform; t is not null; t = t.Parent) _pressedChain.Add(t.SceneObject);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        pressed ??= click;

        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < MultiClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerClick = click;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);

        for (int i = 0; i < _pressedChain.Count; i++) ExecuteEvents.Execute(_pressedChain[i], data, ExecuteEvents.PointerPressed);
        _pressedChain.Clear();
    }

    private static void ProcessRelease(PointerEvent data, SceneObject? current)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick is not null && data.PointerClick == clickHere && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Drop);

        data.LastPress = data.PointerPress;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEvent data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            float threshold = data.UseDragThreshold ? PixelDragThreshold : 0;
            var moved = data.Position - data.PressPosition;
            if (moved.LengthSquared() < threshold * threshold || (!data.UseDragThreshold && moved == Vector2.Zero)) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            // A press that turned into a drag is no longer a click, whoever handles the drag.
            data.EligibleForClick = false;
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.IsPointerMoving) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private static void HandlePointerExitAndEnter(PointerEvent data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null)
        {
            // Leave from the innermost object outwards.
            for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
            {
                if (data.Hovered.Remove(t.SceneObject)) ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
            }
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (entered is null) return;
        }
        if (data.PointerEnter == entered) return;

        var common = CommonRoot(data.PointerEnter, entered);
        for (var t = data.PointerEnter?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        }
        return null;
    }
}
