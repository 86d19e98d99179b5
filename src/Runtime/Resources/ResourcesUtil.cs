using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>Loads from the built-in resources folder beside the executable, addressed by path without extension.</summary>
[LuaExport]
public static class ResourcesUtil
{
    /// <summary>The text of the text asset at <paramref name="path"/>, or empty text when there is none.</summary>
    [LuaExport]
    public static string LoadText(string path) =>
        (BuiltinResources.Load(path, typeof(TextAsset)) as TextAsset)?.Text ?? "";

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="typ"/> is outside 0 to 13.</exception>
    [LuaExport]
    public static Asset? LoadAsset(string path, int typ) =>
        CommonUtil.GetType(typ) is { } type ? BuiltinResources.Load(path, type) : null;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="typ"/> is outside 0 to 13.</exception>
    [LuaExport]
    public static void LoadAssetAsync(string path, int typ, LoadAssetCallback cb)
    {
        var type = CommonUtil.GetType(typ);
        var work = type is null ? Task.FromResult<Asset?>(null) : BuiltinResources.LoadAsync(path, type);
        MainThreadDelivery.Deliver(work, asset => cb(path, asset));
    }
}
