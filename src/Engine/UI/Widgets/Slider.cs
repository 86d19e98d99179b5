/*
 * Maps a pointer position to a value and the value back to anchors. A press or drag goes through
 * SetFromPointer, which finds the fraction along the track, then NormalizedValue and Value, and
 * ends in Set, the one place that writes the stored value. Set limits the input, redraws through
 * UpdateVisuals and raises OnValueChanged only when asked. Changes to the range or to WholeNumbers
 * run Set again without the event.
 */
using System.Numerics;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its track; the
/// fill rect stretches and the handle moves to show it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public UIRect? FillRect { get; set { field = value; UpdateVisuals(); } }

    public UIRect? HandleRect { get; set { field = value; UpdateVisuals(); } }

    public SliderDirection Direction { get; set { field = value; UpdateVisuals(); } }

    /// <summary>
    /// Limits the stored value again without notifying: with a value of 2, raising the minimum to 5
    /// makes it 5.
    /// </summary>
    public float MinValue { get; set { field = value; Set(this._value, false); } }

    public float MaxValue { get; set { field = value; Set(this._value, false); } } = 1f;

    public bool WholeNumbers { get; set { field = value; Set(this._value, false); } }

    public EngineEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range narrower than 1e-6 yields 0 instead of a division by almost nothing. A reversed
        // range still works: from 10 to 0, a value of 7.5 gives 0.25.
        get => MathF.Abs(MaxValue - MinValue) < 1e-6f ? 0 : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = float.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEvent eventData)
    {
        // The base runs first, so selection and the pressed state are handled before a value
        // listener is called.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the parent of the handle, or of the fill when there is no handle, because
        // their anchors are fractions of that parent.
        var track = (HandleRect?.Parent ?? FillRect?.Parent) as UIRect;
        if (track is null) return;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(track, screen, null, out var local)) return;
        var rect = track.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // A local X of 30 on a track starting at -50 and 200 wide gives 0.4, which right-to-left
        // turns into 0.6. The floor on the size avoids dividing by zero on a collapsed track.
        float t = vertical ? (local.Y - rect.YMin) / MathF.Max(rect.Height, 1e-6f) : (local.X - rect.XMin) / MathF.Max(rect.Width, 1e-6f);
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    private void Set(float input, bool sendCallback)
    {
        // Sorted because Math.Clamp throws when its lower bound exceeds the upper one.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        // NaN would pass through the clamp unchanged, so it becomes the lower bound.
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, which also ends the loop when a listener writes the
        // same value back.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { } fill)
        {
            // Starts as the whole track and moves one edge: at 0.25 the fill spans 0 to 0.25, or
            // 0.75 to 1 when reversed.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical)
            {
                if (reverse) min.Y = 1 - n;
                else max.Y = n;
            }
            else if (reverse) min.X = 1 - n;
            else max.X = n;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            float at = reverse ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors along the direction of travel pin the handle to a point instead of
            // stretching it.
            if (vertical) min.Y = max.Y = at;
            else min.X = max.X = at;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }
}
