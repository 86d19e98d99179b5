using System.Text;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Scenes;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>
/// Loading for scripts and host code: bundles (at their load offset), assets by type number and
/// in-bundle address, assets with sub-assets, scenes, byte blobs and texts. Every callback runs
/// once on the main thread, with the caller's path unchanged, also when the load failed.
/// </summary>
[LuaExport]
public static class ABUtil
{
    private const string LuaCodePrefix = "LuaCode/";

    [LuaExport]
    public static void LoadBundle(string path, LoadBundleCallback cb) =>
        MainThreadDelivery.Deliver(StartBundleLoad(path), b => cb(path, b));

    [LuaExport]
    public static Task<ResourceBundle?> LoadBundle(string path) => MainThreadDelivery.OnMainThread(StartBundleLoad(path));

    [LuaExport]
    public static ResourceBundle? LoadBundleSync(string name) =>
        ResourceBundle.LoadFromFile(name, ABMgr.GetBundleLoadOffset(name));

    private static Task<ResourceBundle?> StartBundleLoad(string path) =>
        ResourceBundle.LoadFromFileAsync(path, ABMgr.GetBundleLoadOffset(path));

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="typ"/> is outside 0 to 13.</exception>
    [LuaExport]
    public static void LoadAsset(ResourceBundle? ab, string name, int typ, LoadAssetCallback cb) =>
        MainThreadDelivery.Deliver(StartAssetLoad(ab, name, typ), a => cb(name, a));

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="typ"/> is outside 0 to 13.</exception>
    [LuaExport]
    public static Task<Asset?> LoadAsset(ResourceBundle? ab, string name, int typ) =>
        MainThreadDelivery.OnMainThread(StartAssetLoad(ab, name, typ));

    private static Task<Asset?> StartAssetLoad(ResourceBundle? ab, string name, int typ)
    {
        var type = CommonUtil.GetType(typ);
        if (ab is null || type is null) return Task.FromResult<Asset?>(null);
        return BundleAssets.LoadAsync(ab, ABMgr.GetResAddress(name), type);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is outside 0 to 13.</exception>
    [LuaExport]
    public static void LoadMultiAsset(ResourceBundle? ab, string path, int type, LoadMultiAssetCallback cb)
    {
        var engineType = CommonUtil.GetType(type);
        Task<IReadOnlyList<Asset>> work = ab is null || engineType is null
            ? Task.FromResult<IReadOnlyList<Asset>>([])
            : ab.LoadAssetWithSubAssetsAsync(ABMgr.GetResAddress(path), engineType);
        MainThreadDelivery.Deliver(work, list => cb(path, list is { Count: > 0 } ? CommonUtil.CreateMultiAsset(list) : null));
    }

    /// <summary>
    /// Opens the scene stored at the path's address in a loaded bundle, beside the open scenes or
    /// replacing them. The callback gets the most recently opened scene, or null when this one
    /// could not be opened (rather than whichever scene happened to be last).
    /// </summary>
    [LuaExport]
    public static void LoadScene(string path, bool additive, LoadSceneCallback cb)
    {
        var loop = EngineLoop.Current;
        var address = ABMgr.GetResAddress(path);
        var open = SceneLoader.OpenAsync(() => BundleAssets.FindScene(address), path, additive, loop);
        MainThreadDelivery.Deliver(open, scene => cb(path, scene is null ? null : loop.Scenes.Loaded[^1]));
    }

    /// <summary>Unloads the active scene; the callback gets its path, read before the unload starts.</summary>
    [LuaExport]
    public static void UnloadActiveSceneAsync(UnloadSceneCallback cb)
    {
        var loop = EngineLoop.Current;
        var scene = loop.Scenes.Active;
        var path = scene.Path;
        MainThreadDelivery.Deliver(SceneLoader.UnloadAsync(scene, loop), _ => cb(path));
    }

    /// <summary>
    /// The source of all script text. A loose file under the data directory's "LuaCode" folder
    /// wins for ".lua" paths while that folder is in use; otherwise the blob comes from its bundle.
    /// </summary>
    [LuaExport]
    public static byte[]? LoadBytes(string path)
    {
        if (ABMgr.UseDataLuaCode && path.EndsWith(".lua", StringComparison.Ordinal))
        {
            // Only the "LuaCode/" prefix is dropped; a path without it is taken as it is.
            var relative = path.StartsWith(LuaCodePrefix, StringComparison.Ordinal) ? path[LuaCodePrefix.Length..] : path;
            var file = ABMgr.DataLuaCodePath + relative;
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return BytesCacheMgr.loadBytes(path);
    }

    /// <summary><see cref="LoadBytes(string)"/> as UTF-8 text; empty text when there are no bytes.</summary>
    [LuaExport]
    public static string LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return "";
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    [LuaExport]
    public static void LoadBytes(ResourceBundle? ab, string path, LoadBytesCallback cb) =>
        LoadAsset(ab, path, (int)ResType.TextAsset, (p, asset) => cb(p, (asset as TextAsset)?.Bytes));

    [LuaExport]
    public static async Task<byte[]?> LoadBytes(ResourceBundle? ab, string path) =>
        (await LoadAsset(ab, path, (int)ResType.TextAsset) as TextAsset)?.Bytes;

    [LuaExport]
    public static void Unload(ResourceBundle? ab, bool all) => ab?.Unload(all);

    [LuaExport]
    public static void UnloadAllAssetBundles(bool all) => ResourceBundle.UnloadAll(all);
}
