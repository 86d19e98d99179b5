namespace Moonhost.Engine.Motion;

/// <summary>
/// A tween of one value read and written through a getter and a setter, or through a shared
/// accessor of one property of a subject. The start is read when the tween first plays; a
/// relative tween's end is then start + the given end; a "from" tween swaps the two at once, so
/// it runs from the given value to the value the target had.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    // What a pooled tweener points at until it is handed out again.
    private static readonly TweenAccessor<T> Unset = new DelegateAccessor<T>(
        static () => throw new InvalidOperationException("a pooled tween has no value"), static _ => throw new InvalidOperationException("a pooled tween has no value"));

    private TweenAccessor<T> _accessor = Unset;
    private object? _subject;
    private T _endSetting;
    private T _start;
    private T _end;
    private bool _startFixed;

    /// <summary>A blank tweener for a manager's pool, not yet running; <see cref="Begin"/> makes it a tween.</summary>
    internal Tweener(TweenManager manager)
        : base(manager, register: false)
    {
    }

    public bool IsRelative { get; internal set; }

    public bool IsFrom { get; private set; }

    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Runs from <paramref name="from"/> (or, relative, from current + <paramref name="from"/>) to the current value, showing the start at once.</summary>
    public Tweener<T> From(T from, bool relative = false)
    {
        var current = Read();
        _start = relative ? TweenMath<T>.Add(current, from) : from;
        _end = current;
        _startFixed = true;
        IsFrom = true;
        IsRelative = false;
        Write(_start);
        return this;
    }

    /// <summary>Turns the tween around: from its end value (relative: current + end) to the current value.</summary>
    public Tweener<T> From(bool relative = false) => From(_endSetting, relative || IsRelative);

    /// <summary>Sets a new end; a tween that already started keeps its start.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _endSetting = end;
        _end = IsRelative && HasStarted ? TweenMath<T>.Add(_start, end) : end;
        return this;
    }

    /// <summary>Makes a blank or recycled tweener a new tween of the property <paramref name="accessor"/> reaches on <paramref name="subject"/>.</summary>
    internal Tweener<T> Begin(TweenAccessor<T> accessor, object? subject, T end, float duration)
    {
        _accessor = accessor;
        _subject = subject;
        _endSetting = end;
        _start = default;
        _end = end;
        _startFixed = false;
        IsRelative = false;
        IsFrom = false;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        return this;
    }

    private protected override void Startup()
    {
        if (_startFixed)
            return;
        _start = Read();
        _end = IsRelative ? TweenMath<T>.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void Apply(float eased, int loop, bool callbacks) =>
        _accessor.Set(_subject, TweenMath<T>.Lerp(_start, _end, LoopType == LoopType.Incremental ? loop + eased : eased));

    internal override void Recycle()
    {
        // Nothing the dead tween pointed at is kept alive by the pool.
        _accessor = Unset;
        _subject = null;
        Manager.Return(this);
    }

    private T Read() => _accessor.Get(_subject);

    private void Write(T value) => _accessor.Set(_subject, value);
}
