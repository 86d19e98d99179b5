/*
 * Moves a content rect under a view rect from pointer drags, the wheel, inertia and normalized
 * positions set by callers. Pointer handlers move the content at once, while LateUpdate runs the
 * spring and the glide, measures drag speed and raises OnValueChanged. Both sides share the bounds
 * fields, which UpdateBounds refreshes in view space; CalculateOffset reads them, so they must be
 * current before it is called. The change event compares with the state saved at the end of the
 * previous LateUpdate, so several moves within one frame are reported once.
 */
using System.Numerics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>
/// Scrolls its content inside a viewport by dragging or with the wheel. Past the edges the
/// content either moves freely, stops (clamped), or stretches and springs back (elastic, with
/// <see cref="Elasticity"/> seconds of smoothing). Released with speed, it glides on and slows
/// by <see cref="DecelerationRate"/> per second. Positions are in the viewport's space;
/// <see cref="NormalizedPosition"/> is 0 at the left/bottom end and 1 at the right/top.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Where the drag began, in view space, and where the content was then. OnDrag works from this
    /// pair instead of adding up steps, so rounding and clamping do not build up over a long drag.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Both current rects are in the view's local space; the previous ones are those LateUpdate
    /// last compared with.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate. _hasPrev stays false
    /// until the first LateUpdate has saved a state to compare with.
    /// </summary>
    private bool _dragging, _scrolling, _hasPrev;

    public UIRect? Content { get; set; }

    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    [TemplateIgnore]
    public Vector2 Velocity { get; set; }

    public EngineEvent<Vector2> OnValueChanged { get; set; } = new();

    public bool IsDragging => _dragging;

    /// <summary>
    /// Falls back to this object's own rect, and adds a UIRect when it has none, so reading this
    /// can change the object.
    /// </summary>
    public UIRect ViewRect => Viewport ?? (Transform as UIRect ?? SceneObject.AddComponent<UIRect>());

    [TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    [TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> as if it had always been there: a drag in
    /// progress goes on from the moved place and no value change is reported for the jump. A
    /// looping list uses it to wrap around without the pointer noticing.
    /// </summary>
    public void ShiftContent(Vector2 delta)
    {
        if (Content is null) return;
        Content.AnchoredPosition += delta;
        // Moving the drag's start and the previous position by the same delta keeps the next
        // OnDrag from undoing the jump, and keeps LateUpdate from measuring it as speed.
        _contentStartPosition += delta;
        _prevPosition += delta;
        UpdateBounds();
        // LateUpdate also compares bounds, so the moved ones are saved as already seen.
        _prevContentBounds = _contentBounds;
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        // Pressing on gliding content stops it, even if no drag follows.
        if (eventData.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // Uses the press position, not the current one, so the distance moved before the drag was
        // recognised is not lost.
        _pointerStartLocal = ToView(eventData.PressPosition);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var position = _contentStartPosition + (ToView(eventData.Position) - _pointerStartLocal);
        // The bounds describe the content where it is now, so the offset is asked for the
        // difference, not for the target itself.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly at the edge; subtracting the rubber delta
        // lets part of the overshoot show again. Pulled 100 past the edge of a 100-wide view, it
        // shows about 35 past.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        // Velocity is left as it is, so LateUpdate glides on from it.
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEvent data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel turned towards the user (negative) moves the content up, showing what is below.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling) _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped content is cut off here; elastic content may overshoot and is pulled back
        // by LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Advances elastic return and inertia by the frame's unscaled time.</summary>
    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = OwningLoop?.Clock.UnscaledDeltaTime ?? 0;
        UpdateBounds();
        // A zero delta asks how far outside the view the content is now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Wheel steps past the edge spring back three times more slowly during that
                    // frame, so the spring fights the wheel less.
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    pos = Damping.SmoothDamp(pos, pos + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 becomes about 367 after half a second and 135 after a
                    // whole one, however the time is split.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so speeds below one unit per second
                    // count as stopped.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                if (axis == 0) { position.X = pos; velocity.X = speed; }
                else { position.Y = pos; velocity.Y = speed; }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends over several frames so that one uneven frame does not decide the release
            // speed: a frame of 0.02 s moves it a fifth of the way, one of 0.1 s or more replaces
            // it.
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // The first pass only records the starting state, so no change is reported for it.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    protected override void OnDisable()
    {
        // A drag cut off here does not resume on enabling; OnDrag ignores events until a new
        // OnBeginDrag.
        _dragging = false;
        _scrolling = false;
        Velocity = Vector2.Zero;
    }

    private Vector2 ToView(Vector2 screen)
    {
        return UIRectUtility.ScreenPointToLocalPointInRectangle(ViewRect, screen, null, out var local) ? local : Vector2.Zero;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        // A disabled axis keeps its current value, so callers may compute both axes freely.
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        _viewBounds = ViewRect.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        // Boxing the four transformed corners gives an axis-aligned rect even when the content is
        // scaled or rotated relative to the view.
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = max - min;
        var center = (min + max) / 2;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            // In a view from -50 to 50, content 60 wide with pivot 0 at the left edge has its
            // center at -20; the excess of 40 moves that to 0, so the bounds match the view and no
            // offset results.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(center - size / 2, size);
    }

    /// <summary>How far the content would have to move, after moving by <paramref name="delta"/>, to sit back inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.XMax - max.X, minOffset = _viewBounds.XMin - min.X;
            // UpdateBounds makes the content at least view-sized, so a gap can open on only one
            // side at a time. The small tolerance keeps rounding errors from starting the spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.YMax - max.Y, minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // With nothing hidden there is no range to divide by, so the result is just one end or the
        // other.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // Content 300 wide in a view of 100 hides 200; starting 50 left of the view gives 50 / 200
        // = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float hidden = contentSize - viewSize;
        // The inverse of GetNormalized: 0.25 with 200 hidden puts the content's start 50 before
        // the view's. The value is not clamped, so one outside 0 to 1 moves the content past the
        // edge.
        float targetMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        float delta = targetMin - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        if (MathF.Abs(delta) < 0.01f) return;
        var position = Content.AnchoredPosition;
        if (axis == 0) position.X += delta;
        else position.Y += delta;
        // Written directly, not through SetContentAnchoredPosition, so this also moves an axis
        // that is disabled for the user.
        Content.AnchoredPosition = position;
        Velocity = Vector2.Zero;
        UpdateBounds();
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view's size: for a view of 100, a
    /// pull of 10 gives about 5 and one of 100 about 35. The sign follows the pull, and the floor
    /// on the divisor avoids dividing by zero in an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);
}
