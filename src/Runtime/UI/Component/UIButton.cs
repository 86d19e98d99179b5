/*
 * Extends a button with hold, double-click and press-animation behaviour, driven by pointer
 * callbacks and a per-frame check. OnPointerDown starts the hold timer, Update turns a long enough
 * hold into OnLongPress, and OnPointerUp ends the hold and rewinds the animation. OnPointerClick
 * then consults longPressTrigger, which outlives the release, to decide whether the press still
 * counts as a click. The animation is one tween sequence, built on the first press and played
 * forward and backward after that.
 */
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// The game's button: besides the click it reports pointer down and up, a long press (once, or
/// repeating at an interval while held) and a double click, and plays a press animation. A
/// press that long-pressed does not click. The hold runs on unscaled time, so paused menus
/// still long-press.
/// </summary>
[LuaExport]
public class UIButton : Button
{
    private readonly List<Graphic> _graphics = [];

    public float longPressDuration = 0.5f;

    [TemplateIgnore]
    public bool pressStarted;

    [TemplateIgnore]
    public float pointDownStartTime;

    /// <summary>
    /// Set once the hold reaches longPressDuration and cleared only by the next pointer down.
    /// OnPointerUp leaves it alone so that a click arriving after the release can still be
    /// suppressed.
    /// </summary>
    [TemplateIgnore]
    public bool longPressTrigger;

    public float longPressResponseInterval;

    /// <summary>
    /// When the last repeat was reported; 0 means none yet in this hold, which lets the first one
    /// fire without waiting for the interval.
    /// </summary>
    [TemplateIgnore]
    public float longPressTriggerTime;

    public bool useTween = true;
    public bool useColorTo;
    public float scaleTo = 1.1f;
    public Color colorTo = new(0.8f, 0.8f, 0.8f, 1f);
    public float duration = 0.1f;

    [TemplateIgnore]
    public TweenSequence? sequence;

    private Action<PointerEvent>? onSingleClick;

    [LuaExport]
    public Action<PointerEvent>? OnSingleClick { get => onSingleClick; set => onSingleClick = value; }

    [LuaExport]
    public EngineEvent OnLongPress { get; set; } = new();

    [LuaExport]
    public EngineEvent OnDoubleClick { get; set; } = new();

    [LuaExport]
    public EngineEvent ONPointerDown { get; set; } = new();

    [LuaExport]
    public EngineEvent ONPointerUp { get; set; } = new();

    /// <summary>Empties the up, down, double-click and long-press events; the single click and the click event stay.</summary>
    [LuaExport]
    public void RemoveAllListeners()
    {
        ONPointerUp.RemoveAllListeners();
        ONPointerDown.RemoveAllListeners();
        OnDoubleClick.RemoveAllListeners();
        OnLongPress.RemoveAllListeners();
    }

    [LuaExport]
    public void SetLongPressResponseInterval(float interval)
    {
        // Zero, negative and NaN values are ignored, so this call cannot return a repeating button
        // to the single long press.
        if (interval > 0)
        {
            longPressResponseInterval = interval;
        }
    }

    /// <summary>Plays the press animation back to rest.</summary>
    [LuaExport]
    public void DOPressUp() => sequence?.PlayBackwards();

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        pointDownStartTime = Now();
        pressStarted = true;
        longPressTrigger = false;
        ONPointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        pressStarted = false;
        longPressTriggerTime = 0;
        if (useTween)
        {
            DOPressUp();
        }

        ONPointerUp.Invoke();
    }

    public override void OnPointerClick(PointerEvent eventData)
    {
        if (longPressTrigger)
        {
            return;
        }

        // Other counts, such as 3, raise neither event here but still reach the base click below.
        if (eventData.ClickCount == 2)
        {
            OnDoubleClick.Invoke();
        }
        else if (eventData.ClickCount == 1)
        {
            onSingleClick?.Invoke(eventData);
        }

        base.OnPointerClick(eventData);
    }

    protected override void Update()
    {
        base.Update();
        if (!pressStarted)
        {
            return;
        }

        float now = Now();
        if (now - pointDownStartTime < longPressDuration)
        {
            return;
        }

        longPressTrigger = true;
        // The negated test sends NaN as well as zero and negatives to the single-shot branch.
        // Clearing pressStarted before the invoke stops Update from reporting this hold again.
        if (!(longPressResponseInterval > 0))
        {
            pressStarted = false;
            OnLongPress.Invoke();
            return;
        }

        // With a press at 10.0, a duration of 0.5 and an interval of 0.2, the first report comes
        // at about 10.5 and the next on the first frame past 10.7. Each wait counts from the frame
        // that last reported, so late frames push later reports back.
        if (longPressTriggerTime == 0 || now - longPressTriggerTime > longPressResponseInterval)
        {
            longPressTriggerTime = now;
            OnLongPress.Invoke();
        }
    }

    /// <summary>
    /// The base transition is not called, so the press sequence is the only visual change made
    /// here. Leaving Pressed does nothing; the way back to rest is started by OnPointerUp.
    /// </summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        switch (state)
        {
            case SelectionState.Pressed:
                if (useTween)
                {
                    PressSequence().PlayForward();
                }

                break;
            case SelectionState.Normal or SelectionState.Highlighted or SelectionState.Selected or SelectionState.Disabled:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    protected override void OnDestroy() => sequence?.Kill();

    private TweenSequence PressSequence()
    {
        // A living sequence is reused, so later changes to scaleTo, colorTo or duration have no
        // effect until it is killed and rebuilt.
        if (sequence is { IsAlive: true })
        {
            return sequence;
        }

        var seq = SceneObject.Loop.Tweens.Sequence();
        if (useColorTo)
        {
            _graphics.Clear();
            SceneObject.GetComponentsInChildren(_graphics);
            foreach (var g in _graphics)
            {
                seq.Insert(0, g.TweenColor(colorTo, duration));
            }

            _graphics.Clear();
        }

        // The target is fixed from the scale at build time: 2 with a scaleTo of 1.1 gives 2.2.
        // Inserted at 0, it runs together with the colour tweens.
        seq.Insert(0, Transform.TweenLocalScale(Transform.LocalScale * scaleTo, duration));
        // Auto-kill is off so the finished sequence survives to be played backwards; OnDestroy
        // therefore has to kill it.
        seq.SetAutoKill(false).SetUpdate(ignoreTimeScale: true).Pause();
        sequence = seq;
        return seq;
    }

    private float Now() => (float)SceneObject.Loop.Clock.UnscaledTime;
}
