using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Motion;

/// <summary>
/// A tween set up in a template rather than in code: what to animate, to which end value, with
/// its delay, duration, ease and loops. It builds its tween when it starts (playing it at once
/// with <see cref="AutoPlay"/>) and can rewind, restart or kill it later.
/// </summary>
public sealed class AuthoredTween : Behaviour
{
    /// <summary>The straight curve from (0, 0) to (1, 1) every tween starts with; shared, as nothing changes a curve.</summary>
    public static readonly AnimationData LinearCurve = new("linear", [new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)]);

    /// <summary>Animates this object (else <see cref="TargetObject"/>).</summary>
    public bool TargetIsSelf { get; set; } = true;

    public SceneObject? TargetObject { get; set; }

    /// <summary>The tween's target, for look-ups by target, is the object rather than the animated component.</summary>
    public bool TweenTargetIsTargetObject { get; set; } = true;

    public AuthoredTweenType AnimationType { get; set; }

    public bool AutoPlay { get; set; } = true;

    public bool AutoKill { get; set; } = true;

    public float Delay { get; set; }

    public float Duration { get; set; } = 1f;

    /// <summary>The ease; <see cref="EaseType.Unset"/> eases by <see cref="EaseCurve"/>.</summary>
    public EaseType EaseType { get; set; } = EaseType.OutQuad;

    public AnimationData? EaseCurve { get; set; } = LinearCurve;

    public LoopType LoopType { get; set; }

    public int Loops { get; set; } = 1;

    public string Id { get; set; } = string.Empty;

    public bool IsRelative { get; set; }

    /// <summary>Runs from the end value to the present one.</summary>
    public bool IsFrom { get; set; }

    /// <summary>The component to animate; found on the animated object by the animation type when not set.</summary>
    public Component? Target { get; set; }

    /// <summary>Moves to <see cref="EndValueTransform"/>'s position rather than to <see cref="EndValueV3"/>.</summary>
    public bool UseTargetAsV3 { get; set; }

    public float EndValueFloat { get; set; }

    public Vector3 EndValueV3 { get; set; }

    public Vector2 EndValueV2 { get; set; }

    public Color EndValueColor { get; set; } = Color.White;

    public string EndValueString { get; set; } = string.Empty;

    public Rect EndValueRect { get; set; }

    public Transform? EndValueTransform { get; set; }

    /// <summary>Scale: one number for all axes. Text: rich text. Size: one number for both sides.</summary>
    public bool OptionalBool0 { get; set; }

    public float OptionalFloat0 { get; set; }

    public int OptionalInt0 { get; set; }

    public RotationMode OptionalRotationMode { get; set; }

    public ScrambleMode OptionalScrambleMode { get; set; }

    /// <summary>Text: the characters a scramble draws from.</summary>
    public string OptionalString { get; set; } = string.Empty;

    /// <summary>The tween built last, while it lives.</summary>
    public Tween? CurrentTween => _tween is { IsAlive: true } ? _tween : null;

    private Tween? _tween;

    protected override void Start()
    {
        if (CreateTween() is { } tween && !AutoPlay)
            tween.Pause();
    }

    protected override void OnDestroy() => Kill();

    /// <summary>Builds the tween from the settings, replacing one that is still alive; null when there is nothing to animate.</summary>
    public Tween? CreateTween()
    {
        Kill();
        var obj = TargetIsSelf ? SceneObject : TargetObject;
        if (obj is null || obj.IsDestroyed)
        {
            EngineConsole.LogWarning($"{Name}: the tween has no object to animate");
            return null;
        }

        var transform = obj.Transform;
        _tween = AnimationType switch
        {
            AuthoredTweenType.Move => Setup(transform.TweenPosition(MoveEnd, Duration), obj, transform),
            AuthoredTweenType.LocalMove => Setup(transform.TweenLocalPosition(MoveEnd, Duration), obj, transform),
            AuthoredTweenType.Rotate => Setup(RotateWorld(transform), obj, transform),
            AuthoredTweenType.LocalRotate => Setup(RotateLocal(transform), obj, transform),
            AuthoredTweenType.Scale => Setup(transform.TweenLocalScale(OptionalBool0 ? new Vector3(EndValueFloat) : EndValueV3, Duration), obj, transform),
            AuthoredTweenType.Color when Find<Graphic>(obj) is { } g => Setup(g.TweenColor(EndValueColor, Duration), obj, g),
            AuthoredTweenType.Fade when Find<Graphic>(obj) is { } g => Setup(g.TweenAlpha(EndValueFloat, Duration), obj, g),
            AuthoredTweenType.Fade when Find<CanvasGroup>(obj) is { } c => Setup(c.TweenAlpha(EndValueFloat, Duration), obj, c),
            AuthoredTweenType.Text when Find<TextGraphic>(obj) is { } t => Setup(
                t.TweenText(EndValueString, Duration, OptionalBool0, OptionalScrambleMode, OptionalString.Length > 0 ? OptionalString : null), obj, t),
            AuthoredTweenType.UIAnchors when transform is UIRect r => Setup(r.TweenAnchoredPosition(EndValueV2, Duration), obj, r),
            AuthoredTweenType.UIWidthHeight when transform is UIRect r => Setup(
                r.TweenSizeDelta(OptionalBool0 ? new Vector2(EndValueFloat) : EndValueV2, Duration), obj, r),
            _ => null,
        };
        if (_tween is null && AnimationType != AuthoredTweenType.None)
            EngineConsole.LogWarning($"{Name}: {obj.Name} has nothing a {AnimationType} tween can animate");
        return _tween;
    }

    public void Play() => (CurrentTween ?? CreateTween())?.Play();

    public void Pause() => CurrentTween?.Pause();

    public void Restart(bool includeDelay = true) => CurrentTween?.Restart(includeDelay);

    /// <summary>Back to the start values, the delay to wait again when <paramref name="includeDelay"/>.</summary>
    public void Rewind(bool includeDelay = true) => CurrentTween?.Rewind(includeDelay);

    /// <summary>Ends the tween where it is, or at its end values with <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        CurrentTween?.Kill(complete);
        _tween = null;
    }

    private Vector3 MoveEnd => UseTargetAsV3 && EndValueTransform is { IsDestroyed: false } t ? t.Position : EndValueV3;

    private Tweener<Vector3> RotateLocal(Transform transform) => OptionalRotationMode == RotationMode.FastBeyond360
        ? Tweening.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, EndValueV3, Duration)
        : transform.TweenLocalEulerAngles(EndValueV3, Duration);

    private Tweener<Vector3> RotateWorld(Transform transform) =>
        Tweening.To(() => transform.EulerAngles, v => transform.EulerAngles = v, EndValueV3, Duration);

    private T? Find<T>(SceneObject obj) where T : class => Target as T ?? obj.GetComponent<T>();

    private Tweener<T> Setup<T>(Tweener<T> tween, SceneObject obj, Component animated) where T : struct
    {
        tween.SetDelay(Delay).SetLoops(Loops, LoopType).SetAutoKill(AutoKill)
            .SetTarget(TweenTargetIsTargetObject ? obj : animated).SetRelative(IsRelative);
        if (EaseType == EaseType.Unset && EaseCurve is not null)
            tween.SetEase(EaseCurve);
        else
            tween.SetEase(EaseType);
        if (Id.Length > 0)
            tween.SetId(Id);
        if (IsFrom)
            tween.From(IsRelative);
        return tween;
    }
}
