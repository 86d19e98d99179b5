using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Motion;

/// <summary>The chained settings of a tween: <c>tween.SetDelay(1).SetEase(EaseType.OutBack).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return tween;
    }

    /// <summary><paramref name="loops"/> -1 is endless; 0 counts as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.Parent is null && !tween.HasStarted)
        {
            tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            tween.LoopType = type;
        }
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseType ease, float overshoot = Ease.DefaultOvershoot) where T : Tween
    {
        tween.EaseType = Enum.IsDefined(ease) ? ease : EaseType.Linear;
        tween.EaseCurve = null;
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>An ease number as scripts and data give it; numbers outside the list are linear.</summary>
    public static T SetEase<T>(this T tween, int ease) where T : Tween => tween.SetEase((EaseType)ease);

    public static T SetEase<T>(this T tween, AnimationData curve) where T : Tween
    {
        tween.EaseCurve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>See <see cref="Tween.Recyclable"/>: only for tweens nobody holds on to past their end.</summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.Recyclable = recyclable;
        return tween;
    }

    public static T SetId<T>(this T tween, int id) where T : Tween
    {
        tween.IntId = id;
        return tween;
    }

    public static T SetId<T>(this T tween, string id) where T : Tween
    {
        tween.StringId = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>On: the tween runs on unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>The end becomes an offset from the start the tween reads when it first plays.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true) where TValue : struct
    {
        if (!tween.HasStarted && !tween.IsFrom)
            tween.IsRelative = relative;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
