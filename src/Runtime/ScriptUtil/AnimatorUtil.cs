using Moonhost.Engine.Motion;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class AnimatorUtil
{
    /// <summary>Sets the speed and plays the state on the default layer at <paramref name="progress"/> (negative: the state's own time).</summary>
    [LuaExport]
    public static void Play(Animator anim, string clipName, float progress, float speed)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.Speed = speed;
        anim.Play(clipName, -1, NormalizedTime(progress));
    }

    /// <summary>As <see cref="Play"/>, fading over <paramref name="crossFadeDuration"/> seconds.</summary>
    [LuaExport]
    public static void CrossFade(Animator anim, string clipName, float progress, float speed, float crossFadeDuration)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.Speed = speed;
        anim.CrossFade(clipName, crossFadeDuration, -1, NormalizedTime(progress));
    }

    /// <summary>Shows the first frame of the state on layer 0 at once.</summary>
    [LuaExport]
    public static void AnimToClipStart(Animator anim, string clipName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.Play(clipName, 0, 0);
        anim.Evaluate(0);
    }

    private static float NormalizedTime(float progress) => progress < 0 ? float.NegativeInfinity : progress;
}
