using System.Collections;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Script.EnhancedScroll;

namespace Script.UI.Component;

/// <summary>
/// A per-frame tween of one number on the unscaled clock, with the list's tween types. Each
/// step reports the value and its change since the last step; the changes add up to exactly
/// end − start, so whatever is moved by the changes ends where the tween ends. One tween runs at
/// a time: starting another first completes the running one.
/// </summary>
public class Tween : Behaviour
{
    private Coroutine? _routine;
    private Action<float, float>? _updated;
    private Action? _complete;
    private float _end;
    private float _previous;
    private int _generation;

    /// <summary>Seconds the running tween has played.</summary>
    public float elapsed { get; private set; }

    public bool IsRunning => _updated is not null;

    public void TweenPosition(int tweenType, float time, float start, float end, Action<float, float> tweenUpdated, Action? tweenComplete)
    {
        ArgumentNullException.ThrowIfNull(tweenUpdated);
        Finish();
        _generation++;
        if (tweenType == ScrollerTween.Immediate || !(time > 0) || !float.IsFinite(time))
        {
            tweenUpdated(end, end - start);
            tweenComplete?.Invoke();
            return;
        }

        _updated = tweenUpdated;
        _complete = tweenComplete;
        _end = end;
        _previous = start;
        elapsed = 0;
        _routine = StartCoroutine(Run(_generation, tweenType, time, start, end));
    }

    /// <summary>Ends the running tween at its end value, as if its time were up.</summary>
    public void Finish()
    {
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        if (_updated is not { } updated) return;
        var complete = _complete;
        _updated = null;
        _complete = null;
        updated(_end, _end - _previous);
        complete?.Invoke();
    }

    private IEnumerator Run(int generation, int tweenType, float time, float start, float end)
    {
        while (elapsed < time)
        {
            // A step's callback may have started another tween or finished this one.
            if (generation != _generation || _updated is null) yield break;
            float value = start + (end - start) * ScrollerTween.Evaluate(tweenType, elapsed / time);
            var updated = _updated!;
            float change = value - _previous;
            _previous = value;
            updated(value, change);
            elapsed += SceneObject.Loop.Clock.UnscaledDeltaTime;
            yield return null;
        }

        if (generation != _generation) yield break;
        _routine = null;
        Finish();
    }

    protected override void OnDestroy()
    {
        _routine = null;
        _updated = null;
        _complete = null;
    }
}
