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

    private protected Tween(TweenManager manager)
    {
        Manager = manager;
        EaseType = manager.DefaultEase;
        AutoKill = manager.DefaultAutoKill;
        IgnoreTimeScale = manager.DefaultIgnoreTimeScale;
        manager.Add(this);
    }

    public TweenManager Manager { get; }

    /// <summary>What the tween animates; completing or killing by target finds it through this.</summary>
    public object? Target { get; internal set; }

    public int? IntId { get; internal set; }

    public string? StringId { get; internal set; }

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
    public AnimationData? EaseCurve { get; internal set; }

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

    internal TweenSequence? Parent { get; set; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? StepCompleteCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal Action? KillCallback { get; set; }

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

    private protected float EaseValue(float t)
    {
        if (EaseCurve is { } curve)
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
        var full = FullDuration;
        if (!(time > 0))
            time = 0;
        if (time > full)
            time = full;
        _elapsed = time;

        int loop;
        float normalized;
        if (Duration <= 0)
        {
            loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            normalized = 1f;
        }
        else
        {
            loop = (int)(time / Duration);
            var position = time - loop * Duration;
            if (Loops > 0 && loop >= Loops)
            {
                loop = Loops - 1;
                position = Duration;
            }
            normalized = Math.Clamp(position / Duration, 0f, 1f);
        }

        var completedLoops = Duration <= 0 ? (time >= full ? Math.Max(Loops, 0) : 0) : (int)Math.Min(time / Duration, Loops < 0 ? int.MaxValue : Loops);
        var crossed = Math.Abs(completedLoops - _completedLoops);
        _completedLoops = completedLoops;

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            normalized = 1f - normalized;
        Apply(EaseValue(normalized), loop, callbacks);

        if (callbacks)
        {
            Invoke(UpdateCallback);
            for (var i = 0; i < crossed && _alive; i++)
                Invoke(StepCompleteCallback);
        }
        if (!_alive)
            return;

        if (Parent is not null)
        {
            var complete = time >= full;
            if (complete && !_complete && callbacks)
                Invoke(CompleteCallback);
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
