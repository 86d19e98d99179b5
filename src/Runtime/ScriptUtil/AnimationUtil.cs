using Moonhost.Engine.Motion;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>Clip-player helpers; an empty clip name means the player's default clip.</summary>
[LuaExport]
public static class AnimationUtil
{
    /// <summary>Plays the default clip at <paramref name="speed"/> from <paramref name="startProportion"/> of its length.</summary>
    [LuaExport]
    public static void PlayDefaultAnimation(ClipPlayer anim, float speed, float startProportion) =>
        PlayAnimationClip(anim, "", speed, startProportion);

    [LuaExport]
    public static void PlayAnimationClip(ClipPlayer anim, string clipName, float speed, float startProportion)
    {
        if (Play(anim, clipName) is not { } state)
        {
            return;
        }

        state.Speed = speed;
        state.Time = state.Length * startProportion;
        anim.Sample();
    }

    /// <summary>Seconds; 0 when the player has no such clip.</summary>
    [LuaExport]
    public static float GetAnimationClipLength(ClipPlayer anim, string clipName) => StateOf(anim, clipName)?.Length ?? 0;

    [LuaExport]
    public static void SetAnimationSpeed(ClipPlayer anim, string clipName, float speed)
    {
        if (StateOf(anim, clipName) is { } state)
        {
            state.Speed = speed;
        }
    }

    /// <summary>Shows the clip's first frame and stops there.</summary>
    [LuaExport]
    public static void SetAnimationToStart(ClipPlayer anim, string clipName) => Hold(anim, clipName, atEnd: false);

    /// <summary>Shows the clip's last frame and stops there.</summary>
    [LuaExport]
    public static void SetAnimationToEnd(ClipPlayer anim, string clipName) => Hold(anim, clipName, atEnd: true);

    /// <summary>Plays the clip from <paramref name="time"/> seconds, shown at once.</summary>
    [LuaExport]
    public static void SetAnimationToTime(ClipPlayer anim, string clipName, float time)
    {
        if (Play(anim, clipName) is not { } state)
        {
            return;
        }

        state.Time = time;
        anim.Sample();
    }

    // Sampled while playing, then switched off: the pose stays and nothing moves it on.
    private static void Hold(ClipPlayer anim, string clipName, bool atEnd)
    {
        if (Play(anim, clipName) is not { } state)
        {
            return;
        }

        state.Time = atEnd ? state.Length : 0;
        anim.Sample();
        state.Enabled = false;
    }

    private static ClipState? Play(ClipPlayer anim, string clipName) =>
        StateOf(anim, clipName) is { } state && anim.Play(state.Name) ? state : null;

    private static ClipState? StateOf(ClipPlayer anim, string? clipName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var name = string.IsNullOrEmpty(clipName) ? anim.DefaultClip?.Name : clipName;
        return name is null ? null : anim.GetState(name);
    }
}
