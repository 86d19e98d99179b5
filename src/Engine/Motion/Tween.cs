using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Something that changes over time under a tween manager: a <see cref="Tweener{T}"/> or a
/// <see cref="TweenSequence"/>. A tween waits out its delay, captures its start when it first
/// runs, plays its loops forward or backwards and, when it reaches the end, completes (and is
/// killed unless auto-kill is off). A tween inside a sequence is driven by the sequence alone.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _elapsed;
    private int _completedLoops;
    private bool _playing = true;
    private bool _started;
    private bool _complete;
    private bool _alive = true;

    // The target when it is an engine object, so each frame's destroyed check is one field away;
    // any other target lives with the extras.
    private EngineObject? _targetObject;
    private TweenExtras? _extras;

    /// <param name="register">False for a pooled tweener, which joins its manager only when handed out.</param>
    private protected Tween(TweenManager manager, bool register = true)
    {
        Manager = manager;
        TakeDefaults();
        if (register)
            manager.Add(this);
    }

    public TweenManager Manager { get; }

    /// <summary>What the tween animates; completing or killing by target finds it through this.</summary>
    public object? Target
    {
        get => (object?)_targetObject ?? _extras?.OtherTarget;
        internal set
        {
            _targetObject = value as EngineObject;
            if (_targetObject is null && value is not null)
                Extras.OtherTarget = value;
            else if (_extras is not null)
                _extras.OtherTarget = null;
        }
    }

    public int? IntId
    {
        get => _extras?.IntId;
        internal set => Extras.IntId = value;
    }

    public string? StringId
    {
        get => _extras?.StringId;
        internal set => Extras.StringId = value;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 runs for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public bool AutoKill { get; internal set; }

    /// <summary>Whether the tween runs on unscaled frame time (on while the game is paused).</summary>
    public bool IgnoreTimeScale { get; internal set; }

    public EaseType EaseType { get; internal set; }

    /// <summary>When set, the ease follows this curve over its key range instead of <see cref="EaseType"/>.</summary>
    public AnimationData? EaseCurve
    {
        get => _extras?.EaseCurve;
        internal set => Extras.EaseCurve = value;
    }

    public float Overshoot { get; internal set; } = Ease.DefaultOvershoot;

    public bool IsBackwards { get; private set; }

    /// <summary>False once killed; a dead tween does nothing and cannot be revived.</summary>
    public bool IsAlive => _alive;

    public bool IsPlaying => _alive && _playing;

    public bool IsComplete => _complete;

    public bool HasStarted => _started;

    /// <summary>Seconds played (loops included, delay excluded).</summary>
    public float Elapsed => _elapsed;

    /// <summary>All loops; infinity for an endless tween.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public int CompletedLoops => _completedLoops;

    /// <summary>
    /// Whether the tween goes back to its manager's pool once it is dead, to be handed out again
    /// as a new tween. Off by default: whoever keeps a reference to a recycled tween holds
    /// someone else's tween, so only code that lets go of it at its end should turn this on.
    /// </summary>
    public bool Recyclable { get; internal set; }

    internal TweenSequence? Parent
    {
        get => _extras?.Parent;
        set => Extras.Parent = value;
    }

    internal Action? StartCallback
    {
        get => _extras?.StartCallback;
        set => Extras.StartCallback = value;
    }

    internal Action? UpdateCallback
    {
        get => _extras?.UpdateCallback;
        set => Extras.UpdateCallback = value;
    }

    internal Action? StepCompleteCallback
    {
        get => _extras?.StepCompleteCallback;
        set => Extras.StepCompleteCallback = value;
    }

    internal Action? CompleteCallback
    {
        get => _extras?.CompleteCallback;
        set => Extras.CompleteCallback = value;
    }

    internal Action? KillCallback
    {
        get => _extras?.KillCallback;
        set => Extras.KillCallback = value;
    }

    private TweenExtras Extras => _extras ??= new TweenExtras();

    public void Play()
    {
        if (_alive && Parent is null)
            _playing = true;
    }

    public void Pause() => _playing = false;

    public void PlayForward()
    {
        IsBackwards = false;
        Play();
    }

    public void PlayBackwards()
    {
        if (!_alive || Parent is not null)
            return;
        IsBackwards = true;
        _complete = false;
        _playing = true;
    }

    /// <summary>Back to the start, paused; with <paramref name="includeDelay"/> the delay runs again on the next play.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!_alive || Parent is not null)
            return;
        _playing = false;
        _complete = false;
        if (includeDelay)
            _delayElapsed = 0;
        if (_started)
            GotoElapsed(0, callbacks: false);
        _completedLoops = 0;
    }

    public void Restart(bool includeDelay = true)
    {
        if (!_alive || Parent is not null)
            return;
        Rewind(includeDelay);
        IsBackwards = false;
        _playing = true;
    }

    /// <summary>
    /// Jumps to the end and completes; without callbacks no update, step or complete callback runs.
    /// Endless tweens have no end and are left as they are. False when nothing was completed.
    /// </summary>
    public bool Complete(bool withCallbacks = true)
    {
        if (!_alive || Parent is not null || Loops < 0 || _complete)
            return false;
        IsBackwards = false;
        _delayElapsed = Delay;
        EnsureStarted(withCallbacks);
        if (_alive)
            GotoElapsed(FullDuration, withCallbacks);
        return true;
    }

    /// <summary>Kills the tween, completing it first when asked; the kill callback runs either way.</summary>
    public void Kill(bool complete = false)
    {
        if (!_alive)
            return;
        if (complete)
            Complete();
        if (!_alive)
            return;
        _alive = false;
        _playing = false;
        OnKilled();
        Invoke(KillCallback);
    }

    /// <summary>Moves to <paramref name="time"/> seconds of play (loops included) without callbacks.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_alive || Parent is not null)
            return;
        _delayElapsed = Delay;
        EnsureStarted(callbacks: false);
        _complete = false;
        GotoElapsed(time, callbacks: false);
        _playing = andPlay;
    }

    /// <summary>Whether the target is an engine object that has been destroyed.</summary>
    internal bool TargetDestroyed => _targetObject is { IsDestroyed: true };

    /// <summary>One frame of <paramref name="seconds"/> (already scaled or unscaled as the tween wants).</summary>
    internal void Advance(float seconds)
    {
        if (!_playing || _complete)
            return;
        if (!IsBackwards && _delayElapsed < Delay)
        {
            _delayElapsed += seconds;
            if (_delayElapsed < Delay)
                return;
            seconds = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        EnsureStarted(callbacks: true);
        if (!_alive || !_playing)
            return;
        GotoElapsed(_elapsed + (IsBackwards ? -seconds : seconds), callbacks: true);
    }

    /// <summary>
    /// Driven by a parent sequence at <paramref name="localTime"/> seconds after its insert point;
    /// the tween's own delay is part of its span in the sequence.
    /// </summary>
    internal void GotoFromParent(float localTime, bool callbacks)
    {
        if (!_alive)
            return;
        var time = localTime - Delay;
        if (time < 0)
        {
            if (!_started)
                return;
            time = 0;
        }
        var full = FullDuration;
        if (time > full)
            time = full;
        if (_started && time == _elapsed)
            return;
        EnsureStarted(callbacks);
        GotoElapsed(time, callbacks);
    }

    /// <summary>Puts a nested tween back before its start without callbacks (a restarting parent loop).</summary>
    internal void ResetFromParent()
    {
        if (!_started)
            return;
        GotoElapsed(0, callbacks: false);
        _completedLoops = 0;
        _complete = false;
    }

    internal void MarkDeadSilently()
    {
        _alive = false;
        _playing = false;
    }

    /// <summary>Reads start values; runs once, when the tween first plays (after its delay).</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(float eased, int loop, bool callbacks);

    private protected virtual void OnKilled()
    {
    }

    /// <summary>Puts a dead tween that nothing runs any more into its manager's pool.</summary>
    internal virtual void Recycle()
    {
    }

    /// <summary>Brings a tween from the pool back as new: every setting as a fresh one has, and running.</summary>
    internal void Revive()
    {
        _delayElapsed = 0;
        _elapsed = 0;
        _completedLoops = 0;
        _playing = true;
        _started = false;
        _complete = false;
        _alive = true;
        _targetObject = null;
        _extras?.Clear();
        Duration = 0;
        Delay = 0;
        Loops = 1;
        LoopType = default;
        Overshoot = Ease.DefaultOvershoot;
        IsBackwards = false;
        TakeDefaults();
        Manager.Add(this);
    }

    private void TakeDefaults()
    {
        EaseType = Manager.DefaultEase;
        AutoKill = Manager.DefaultAutoKill;
        IgnoreTimeScale = Manager.DefaultIgnoreTimeScale;
        Recyclable = Manager.DefaultRecyclable;
    }

    private protected float EaseValue(float t)
    {
        if (_extras?.EaseCurve is { } curve)
        {
            var keys = curve.Keys;
            return keys.Count == 0 ? t : curve.Evaluate(keys[0].Time + t * curve.Duration);
        }
        return Ease.Evaluate(EaseType, t, Overshoot);
    }

    private protected static void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void EnsureStarted(bool callbacks)
    {
        if (_started)
            return;
        _started = true;
        Startup();
        if (callbacks)
            Invoke(StartCallback);
    }

    private void GotoElapsed(float time, bool callbacks)
    {
        float duration = Duration;
        int loops = Loops;
        var full = loops < 0 ? float.PositiveInfinity : duration * loops;
        if (!(time > 0))
            time = 0;
        if (time > full)
            time = full;
        _elapsed = time;

        int loop, completedLoops;
        float normalized;
        if (duration <= 0)
        {
            loop = loops < 0 ? 0 : Math.Max(0, loops - 1);
            normalized = 1f;
            completedLoops = time >= full ? Math.Max(loops, 0) : 0;
        }
        else
        {
            var cycles = time / duration;
            loop = (int)cycles;
            var position = time - loop * duration;
            if (loops > 0 && loop >= loops)
            {
                loop = loops - 1;
                position = duration;
            }
            normalized = Math.Clamp(position / duration, 0f, 1f);
            completedLoops = (int)Math.Min(cycles, loops < 0 ? int.MaxValue : loops);
        }
        var crossed = Math.Abs(completedLoops - _completedLoops);
        _completedLoops = completedLoops;

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            normalized = 1f - normalized;
        Apply(EaseValue(normalized), loop, callbacks);

        var extras = _extras;
        if (callbacks && extras is not null)
        {
            Invoke(extras.UpdateCallback);
            for (var i = 0; i < crossed && _alive; i++)
                Invoke(extras.StepCompleteCallback);
        }
        if (!_alive)
            return;

        if (extras?.Parent is not null)
        {
            var complete = time >= full;
            if (complete && !_complete && callbacks)
                Invoke(extras.CompleteCallback);
            _complete = complete;
            return;
        }

        if (!IsBackwards && time >= full)
        {
            _complete = true;
            _playing = false;
            if (callbacks)
                Invoke(CompleteCallback);
            if (_alive && _complete && AutoKill)
                Kill();
        }
        else if (IsBackwards && time <= 0 && _playing)
        {
            _playing = false;
        }
    }
}
