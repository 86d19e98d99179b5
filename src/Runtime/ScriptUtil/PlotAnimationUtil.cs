using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// Story scenes change the time scale while their clips must keep real time: the scripts
/// remember a scene's clip players under a key and, every frame, move each playing clip on by
/// the unscaled frame time.
/// </summary>
[LuaExport]
public static class PlotAnimationUtil
{
    private static readonly Dictionary<string, Remembered> ByKey = new(StringComparer.Ordinal);

    /// <summary>Remembers every clip player below the object (inactive ones included) under <paramref name="key"/>, with fresh timers.</summary>
    [LuaExport]
    public static void SaveAllAnimationsInChildren(SceneObject go, string key)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(key);
        ByKey[key] = new Remembered(go.GetComponentsInChildren<ClipPlayer>(includeInactive: true));
    }

    /// <summary>One frame of unscaled time for every playing clip remembered under <paramref name="key"/>.</summary>
    [LuaExport]
    public static void ResetAnimationNormalizedTime(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ByKey.TryGetValue(key, out var remembered))
        {
            return;
        }

        var seconds = EngineLoop.Current.Clock.UnscaledDeltaTime;
        foreach (var player in remembered.Players)
        {
            if (!EngineObject.IsAlive(player))
            {
                continue;
            }

            foreach (var state in player.States)
            {
                if (!state.Enabled)
                {
                    remembered.Timers.Remove(state);
                    continue;
                }

                var timer = remembered.Timers.GetValueOrDefault(state) + seconds;
                remembered.Timers[state] = timer;
                if (state.Length > 0)
                {
                    state.NormalizedTime = state.Speed > 0 ? timer / state.Length : 1 - timer / state.Length;
                }

                player.Sample();
            }
        }
    }

    /// <summary>Forgets every key (the players and their timers).</summary>
    internal static void Clear() => ByKey.Clear();

    private sealed class Remembered(ClipPlayer[] players)
    {
        public ClipPlayer[] Players { get; } = players;

        public Dictionary<ClipState, float> Timers { get; } = [];
    }
}
