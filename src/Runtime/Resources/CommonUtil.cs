using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>The asset type numbers scripts pass, the Lua form of multi-asset results, and engine unload calls.</summary>
[LuaExport]
public static class CommonUtil
{
    /// <summary>Engine asset type by number; null entries give no type, so loads by them fail.</summary>
    [LuaExport]
    public static readonly Type?[] resType2Type =
    [
        null,                   // 0
        typeof(Sprite),         // 1
        typeof(Texture),        // 2
        null,                   // 3: the template kind of the enumeration, but no type
        typeof(Material),       // 4
        typeof(Shader),         // 5
        typeof(VideoClip),      // 6
        typeof(AnimationData),  // 7
        typeof(TextAsset),      // 8
        typeof(Template),       // 9: scene-object templates
        null,                   // 10
        null,                   // 11
        null,                   // 12
        typeof(Font),           // 13
    ];

    /// <summary>The Lua state multi-asset tables are made in: the Lua host's, once the runtime is wired.</summary>
    public static Func<LuaState?>? HostState { get; set; }

    /// <exception cref="ArgumentOutOfRangeException">The number is outside 0 to 13.</exception>
    [LuaExport]
    public static Type? GetType(int t)
    {
        if (t < 0 || t >= resType2Type.Length)
            throw new ArgumentOutOfRangeException(nameof(t), t, "asset type numbers run from 0 to 13");
        return resType2Type[t];
    }

    /// <summary>A new Lua table: i (from 1) → { [1] = name, [2] = object }, in order.</summary>
    [LuaExport]
    public static LuaTable? CreateMultiAsset(IReadOnlyList<EngineObject>? objs)
    {
        if (objs is null) return null;
        var state = HostState?.Invoke();
        if (state is null || state.IsClosed)
        {
            Log.D.Error("CreateMultiAsset: the Lua host is not running");
            return null;
        }
        var table = state.CreateTable(objs.Count);
        for (int i = 0; i < objs.Count; i++)
        {
            var pair = state.CreateTable(2);
            pair[1L] = objs[i].Name;
            pair[2L] = objs[i];
            table[(long)(i + 1)] = pair;
        }
        return table;
    }

    /// <summary>Destroys the object now, not at the end of the frame.</summary>
    [LuaExport]
    public static void DestroySceneObject(EngineObject obj) => EngineObject.DestroyImmediate(obj);

    /// <summary>Releases the asset's memory; a loaded bundle hands out a fresh one if asked again.</summary>
    [LuaExport]
    public static void UnloadAsset(EngineObject obj)
    {
        if (obj is Asset)
            EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Nothing is reference-counted here: assets nobody holds are collected by the runtime, so this only asks for a collection.</summary>
    [LuaExport]
    public static void UnloadUnusedAssets() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
}
