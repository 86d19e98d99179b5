using System.Numerics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>
/// Shrinks its object a little while a pointer holds it down and springs it back on release, so a
/// button feels pressed. Each change starts from the scale on screen, so a quick press-release-press
/// never jumps.
/// </summary>
public sealed class PressTween : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Tweener<Vector3>? _tween;
    private Vector3 _restScale = Vector3.One;
    private int? _pointer;
    private bool _pressedLook;

    /// <summary>The pressed scale as a factor of the resting scale.</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Seconds of each change, both ways.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>Ease number of each change (as scripts and data give it; unknown numbers are linear).</summary>
    public int Ease { get; set; } = (int)EaseType.OutQuad;

    /// <summary>Whether the object is held down now.</summary>
    public bool IsPressed => _pressedLook;

    public void OnPointerDown(PointerEvent eventData)
    {
        if (_pointer is not null || !CanPress()) return;
        _pointer = eventData.PointerId;
        Press();
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (_pointer != eventData.PointerId) return;
        _pointer = null;
        Release();
    }

    // Dragging off the object lets it rise; dragging back on with the same press pushes it down again.
    public void OnPointerExit(PointerEvent eventData)
    {
        if (_pointer == eventData.PointerId) Release();
    }

    public void OnPointerEnter(PointerEvent eventData)
    {
        if (_pointer == eventData.PointerId && !_pressedLook && CanPress()) Press();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private bool CanPress() =>
        IsActiveAndEnabled && (GetComponent<Selectable>() is not { } selectable || selectable.IsInteractable());

    private void Press()
    {
        // The resting scale is read only while nothing of ours is on the object, never mid-tween.
        if (_tween is not { IsAlive: true } && !_pressedLook) _restScale = Transform.LocalScale;
        _pressedLook = true;
        TweenTo(_restScale * Sanitised(PressedScale, 0.92f));
    }

    private void Release()
    {
        if (!_pressedLook) return;
        _pressedLook = false;
        TweenTo(_restScale);
    }

    private void TweenTo(Vector3 scale)
    {
        _tween?.Kill();
        // Feedback on a press must not stall while the game's time is paused.
        _tween = Transform.TweenLocalScale(scale, Sanitised(Duration, 0f))
            .SetEase(Ease)
            .SetUpdate(ignoreTimeScale: true);
    }

    private void Stop()
    {
        _pointer = null;
        var wasMoved = _pressedLook || _tween is { IsAlive: true };
        _tween?.Kill();
        _tween = null;
        _pressedLook = false;
        // A button hidden mid-press must come back at rest, not shrunk.
        if (wasMoved && Owner is not null) Transform.LocalScale = _restScale;
    }

    private static float Sanitised(float value, float fallback) => float.IsFinite(value) && value >= 0 ? value : fallback;
}
