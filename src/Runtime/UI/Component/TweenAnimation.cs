/*
 * Awake takes the settings from the scriptable if there is one, and Start plays if told to. Play
 * builds one sequence whose parts run side by side, hides the content and leaves the rest to the
 * sequence's callbacks: start shows the content, completion notifies the script, and a kill
 * restores the position and shows the content. The other script methods act on the current
 * sequence and do nothing when there is none.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// An entry animation: on play, its content moves, fades and scales in from configured start
/// values to where it stands, all parts together over one duration, after a delay during which
/// the content is hidden.
/// </summary>
[LuaExport]
public class TweenAnimation : Behaviour
{
    /// <summary>
    /// True from the sequence's start to its completion or kill. It stays false during the delay
    /// and true during a pause, unlike IsPlaying, which asks the sequence itself.
    /// </summary>
    private bool isPlaying;
    private TweenSequence? sequence;
    /// <summary>
    /// The content's local position when Play was last accepted, written back when the sequence is
    /// killed.
    /// </summary>
    private Vector3 originalPos;

    public TweenAnimationScriptable? _scriptable;
    public Transform? content;
    public CanvasGroup? canvasGroup;

    public bool useAnchorMove;
    public Vector3 startAnchorPosition;
    public int moveAnchorEase;
    public AnimationData? moveAnchorCurve;
    public bool useScale;
    public Vector3 startScale;
    public int scaleEase;
    public AnimationData? scaleCurve;
    public bool useFade;
    public float startAlpha;
    public int fadeEase;
    public AnimationData? fadeCurve;
    public bool useLocalMove;
    public Vector3 startPosition;
    public int moveEase;
    public AnimationData? moveCurve;
    public float duration = 0.3f;
    public float delaySeconds;
    public bool playAutomatically;
    public bool NotAutoKill;

    [LuaExport]
    [TemplateIgnore]
    public Action? OnComplete { get; set; }

    /// <summary>
    /// Uses the delay it is given; delaySeconds applies only to the automatic play in Start. A call
    /// while the animation runs is ignored, but one made during the delay replaces the waiting
    /// sequence.
    /// </summary>
    [LuaExport]
    public void Play(float delay)
    {
        if (!IsActiveAndEnabled || content is null || content.IsDestroyed || isPlaying)
        {
            return;
        }

        // Has to come before the position is read: the old sequence's kill handler writes the old
        // originalPos to the content and shows it, which would upset the new play if it came
        // later.
        sequence?.Kill();
        var target = content;
        originalPos = target.LocalPosition;
        var seq = SceneObject.Loop.Tweens.Sequence();
        if (useLocalMove)
        {
            // The value the content has now is the goal and the configured one the start.
            // Inserting each part at time 0 makes them run together instead of one after another.
            seq.Insert(0, Eased(target.TweenLocalPosition(target.LocalPosition, duration).From(startPosition), moveEase, moveCurve));
        }

        if (useFade && canvasGroup is { } group)
        {
            seq.Insert(0, Eased(group.TweenAlpha(group.Alpha, duration).From(startAlpha), fadeEase, fadeCurve));
        }

        if (useScale)
        {
            seq.Insert(0, Eased(target.TweenLocalScale(target.LocalScale, duration).From(startScale), scaleEase, scaleCurve));
        }

        // Applies only to content that is a UIRect, and uses just X and Y of the configured start.
        if (useAnchorMove && target is UIRect rect)
        {
            var from = new Vector2(startAnchorPosition.X, startAnchorPosition.Y);
            seq.Insert(0, Eased(rect.TweenAnchoredPosition(rect.AnchoredPosition, duration).From(from), moveAnchorEase, moveAnchorCurve));
        }

        // Hidden only after the goals have been read; OnStart shows it again once the delay is
        // over.
        target.SceneObject.SetActive(false);
        // With NotAutoKill the sequence is kept after it completes, so Restart and PlayBackwards
        // still have something to act on.
        seq.SetDelay(delay).SetAutoKill(!NotAutoKill)
            .OnStart(() =>
            {
                isPlaying = true;
                Show(target);
            })
            .OnComplete(() =>
            {
                isPlaying = false;
                OnComplete?.Invoke();
            })
            .OnKill(() =>
            {
                if (!target.IsDestroyed)
                {
                    target.LocalPosition = originalPos;
                }

                // Killed before it started (a row recycled during its delay), the content would stay hidden for good.
                Show(target);
                isPlaying = false;
                // A newer Play may already have stored its own sequence, which a late kill of this
                // one must not clear.
                if (sequence == seq)
                {
                    sequence = null;
                }
            });
        sequence = seq;
    }

    [LuaExport]
    public void Pause() => sequence?.Pause();

    [LuaExport]
    public void Resume() => sequence?.Play();

    [LuaExport]
    public void Restart() => sequence?.Restart(includeDelay: true);

    [LuaExport]
    public void PlayBackwards() => sequence?.PlayBackwards();

    [LuaExport]
    public bool IsPlaying() => sequence is { IsAlive: true, IsPlaying: true };

    [LuaExport]
    public void Complete(bool withCallback)
    {
        // Does nothing during the delay, since the flag is raised only when the sequence starts.
        if (isPlaying)
        {
            sequence?.Complete(withCallback);
        }
    }

    protected override void Awake()
    {
        // Runs before Start, so playAutomatically and delaySeconds from the scriptable already
        // count there. Every setting is replaced, including those the scriptable leaves at their
        // defaults.
        if (_scriptable is not { } s)
        {
            return;
        }

        useAnchorMove = s.useAnchorMove;
        startAnchorPosition = s.startAnchorPosition;
        moveAnchorEase = s.moveAnchorEase;
        moveAnchorCurve = s.moveAnchorCurve;
        useScale = s.useScale;
        startScale = s.startScale;
        scaleEase = s.scaleEase;
        scaleCurve = s.scaleCurve;
        useFade = s.useFade;
        startAlpha = s.startAlpha;
        fadeEase = s.fadeEase;
        fadeCurve = s.fadeCurve;
        useLocalMove = s.useLocalMove;
        startPosition = s.startPosition;
        moveEase = s.moveEase;
        moveCurve = s.moveCurve;
        duration = s.duration;
        delaySeconds = s.delaySeconds;
        playAutomatically = s.playAutomatically;
        NotAutoKill = s.NotAutoKill;
    }

    protected override void Start()
    {
        if (playAutomatically)
        {
            Play(delaySeconds);
        }
    }

    /// <summary>
    /// Killing the sequence also runs its kill handler, so content that outlives this component is
    /// put back in place and shown.
    /// </summary>
    protected override void OnDestroy() => sequence?.Kill();

    private static Moonhost.Engine.Motion.Tween Eased<T>(Tweener<T> tween, int ease, AnimationData? curve)
        where T : struct
    {
        // A non-zero ease number wins over the curve. The curve is used only when the number is 0,
        // and with neither the tween keeps its own default easing.
        if (ease != 0)
        {
            tween.SetEase(ease);
        }
        else if (curve is not null)
        {
            tween.SetEase(curve);
        }

        return tween;
    }

    private static void Show(Transform target)
    {
        // Both checks are needed because the kill handler can run while the content is being torn
        // down.
        if (!target.IsDestroyed && !target.SceneObject.IsDestroyed)
        {
            target.SceneObject.SetActive(true);
        }
    }
}
