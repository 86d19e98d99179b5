namespace Moonhost.Engine.Motion;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start is read when
/// the tween first plays; a relative tween's end is then start + the given end; a "from" tween
/// swaps the two at once, so it runs from the given value to the value the target had.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endSetting;
    private T _start;
    private T _end;
    private bool _startFixed;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _end = end;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    public bool IsRelative { get; internal set; }

    public bool IsFrom { get; private set; }

    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Runs from <paramref name="from"/> (or, relative, from current + <paramref name="from"/>) to the current value, showing the start at once.</summary>
    public Tweener<T> From(T from, bool relative = false)
    {
        var current = _getter();
        _start = relative ? TweenMath<T>.Add(current, from) : from;
        _end = current;
        _startFixed = true;
        IsFrom = true;
        IsRelative = false;
        _setter(_start);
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

    private protected override void Startup()
    {
        if (_startFixed)
            return;
        _start = _getter();
        _end = IsRelative ? TweenMath<T>.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void Apply(float eased, int loop, bool callbacks) =>
        _setter(TweenMath<T>.Lerp(_start, _end, LoopType == LoopType.Incremental ? loop + eased : eased));
}
