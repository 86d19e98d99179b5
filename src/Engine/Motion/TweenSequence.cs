namespace Moonhost.Engine.Motion;

/// <summary>
/// Tweens and callbacks on one timeline. Append puts a tween at the end, join beside the last
/// one placed, insert at a time; intervals add empty time. The sequence owns what it holds:
/// nested tweens no longer run on their own and die with it. Going forward the items are shown
/// in placement order, going back in reverse, so where two touch the same value the later one
/// in time wins.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<SequenceItem> _items = [];
    private float _lastPlaced;
    private float _localTime = -1;
    private int _lastLoop;

    internal TweenSequence(TweenManager manager)
        : base(manager)
    {
        EaseType = EaseType.Linear;
    }

    public int Count => _items.Count;

    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the one appended or inserted last.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastPlaced, tween);

    public TweenSequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent is not null || !tween.IsAlive)
            throw new ArgumentException("a tween can join one sequence, while alive", nameof(tween));
        if (tween.Loops < 0)
            throw new ArgumentException("an endless tween cannot be part of a sequence", nameof(tween));
        if (HasStarted)
            throw new InvalidOperationException("a sequence cannot change once it has started");
        time = Math.Max(0, time);
        tween.Parent = this;
        tween.Pause();
        var item = new SequenceItem(time, tween, null);
        _items.Add(item);
        _lastPlaced = time;
        Duration = Math.Max(Duration, item.End);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0)
            Duration += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        time = Math.Max(0, time);
        _items.Add(new SequenceItem(time, null, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(float eased, int loop, bool callbacks)
    {
        var time = eased * Duration;
        if (loop != _lastLoop)
        {
            // A restarting loop plays out the old one, then puts everything back at the start.
            if (loop > _lastLoop && LoopType != LoopType.Yoyo && _localTime >= 0)
            {
                Render(Duration, callbacks);
                for (var i = _items.Count - 1; i >= 0; i--)
                    _items[i].Tween?.ResetFromParent();
                _localTime = -1;
            }
            else if (loop < _lastLoop && LoopType != LoopType.Yoyo)
            {
                Render(0, callbacks);
                _localTime = float.MaxValue;
            }
            _lastLoop = loop;
        }
        Render(time, callbacks);
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items)
            item.Tween?.MarkDeadSilently();
    }

    private void Render(float time, bool callbacks)
    {
        var previous = _localTime;
        _localTime = time;
        if (time >= previous)
        {
            for (var i = 0; i < _items.Count; i++)
                Show(_items[i], previous, time, callbacks);
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
                Show(_items[i], previous, time, callbacks);
        }
    }

    private static void Show(in SequenceItem item, float previous, float time, bool callbacks)
    {
        if (item.Tween is { } tween)
        {
            tween.GotoFromParent(time - item.Start, callbacks);
            return;
        }
        var crossed = time >= previous
            ? item.Start > previous && item.Start <= time
            : item.Start < previous && item.Start >= time;
        if (crossed && callbacks)
            Invoke(item.Callback);
    }
}
