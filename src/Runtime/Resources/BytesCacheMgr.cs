using Log;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;

namespace AB;

/// <summary>
/// Reads byte blobs (Lua sources, schema texts, language tables) from the bundles that hold them,
/// keeping the last few of those bundles loaded, most recently used first. Everything here is
/// synchronous: the Lua loader needs its bytes before it returns.
/// </summary>
public static class BytesCacheMgr
{
    public const string CodeRootDir = "Assets/Bytes/";

    // Sub-roots of the blobs, as logical paths below CodeRootDir; the Lua sources' is XLuaMgr.LuaFolder.

    /// <summary>Schema texts; scripts name it when they initialise the net manager.</summary>
    public const string ProtoDir = "Protobuf/";

    /// <summary>The schema texts' blob addresses.</summary>
    public const string ProtoFolder = CodeRootDir + ProtoDir;

    /// <summary>Language tables.</summary>
    public const string I18nFolder = "I18n/";

    public const int bytesCacheMaxCnt = 6;

    /// <summary>(bundle path, bundle), most recently used first; null while the cache is switched off.</summary>
    private static List<(string Path, ResourceBundle Bundle)>? bytesBundleCache;

    /// <summary>Boot step "BytesCacheMgr": an empty cache.</summary>
    public static Task<string?>? Init()
    {
        bytesBundleCache = [];
        return null;
    }

    /// <summary>Restart step "BytesCacheMgr.UnInit": unloads the cached bundles and switches the cache off.</summary>
    public static Task<string?>? UnInit()
    {
        CleanCache(false);
        return null;
    }

    /// <summary>Unloads every cached bundle with its loaded objects; keeps an empty cache when <paramref name="init"/>.</summary>
    public static void CleanCache(bool init)
    {
        if (bytesBundleCache is not null)
        {
            foreach (var (_, bundle) in bytesBundleCache)
                bundle.Unload(true);
        }
        bytesBundleCache = init ? [] : null;
    }

    /// <summary>"LuaCode/Root.lua" → "Assets/Bytes/LuaCode/Root.bytes"; only the last extension is cut.</summary>
    public static string ToBundleBytePath(string path)
    {
        int dot = path.LastIndexOf('.');
        if (dot > 0) path = path[..dot];
        return CodeRootDir + path + ".bytes";
    }

    /// <summary>The blob of a logical path, from the one bundle the DC map names for it; null (and an error line) otherwise.</summary>
    public static byte[]? loadBytes(string path)
    {
        var address = ToBundleBytePath(path);
        if (ABMgr.GetDC().TryGetValue(address, out var bundles) && bundles.Count == 1)
            return _loadBundleBytes(ABMgr.GetBundlePath(bundles[0]), address);
        D.Error("bytes {0} depend error {1}", address, bundles is null ? "" : string.Join(",", bundles));
        return null;
    }

    /// <summary>For callers that know the bundle: the blob of <paramref name="bytesPath"/> from it.</summary>
    public static byte[]? LoadBundleBytes(string bundlePath, string bytesPath) =>
        _loadBundleBytes(bundlePath, ToBundleBytePath(bytesPath));

    /// <summary>
    /// One blob from one bundle. The bytes are a copy: the bundle may be evicted (and its memory
    /// released) while the caller still holds them.
    /// </summary>
    public static byte[]? _loadBundleBytes(string bundlePath, string bytesPath)
    {
        var bundle = LoadBytesBundle(bundlePath);
        if (bundle is null)
        {
            D.Error("bytes bundle {0} load error, bytes {1}", bundlePath, bytesPath);
            return null;
        }
        var asset = bundle.LoadAsset<TextAsset>(ABMgr.GetResAddress(bytesPath));
        if (asset is not null) return asset.Bytes;
        D.Error("bytes {0} bundle {1} not content it", bytesPath, bundlePath);
        return null;
    }

    /// <summary>The cached bundle loaded from <paramref name="path"/>, loading it (and evicting the oldest) when needed.</summary>
    public static ResourceBundle? LoadBytesBundle(string path)
    {
        var cache = bytesBundleCache;
        if (cache is null)
        {
            D.Error("bytes cache is not initialised, bundle {0}", path);
            return null;
        }
        for (int i = 0; i < cache.Count; i++)
        {
            if (cache[i].Path != path) continue;
            var hit = cache[i];
            if (i > 0)
            {
                cache.RemoveAt(i);
                cache.Insert(0, hit);
            }
            return hit.Bundle;
        }

        var bundle = ABUtil.LoadBundleSync(path);
        if (bundle is null)
        {
            D.Error("Load bundle failed {0}", path);
            return null;
        }
        cache.Insert(0, (path, bundle));
        if (cache.Count > bytesCacheMaxCnt)
        {
            var evicted = cache[^1];
            cache.RemoveAt(cache.Count - 1);
            evicted.Bundle.Unload(true);
        }
        return bundle;
    }

    /// <summary>True when a cached bundle was loaded from a file with the same bare name as <paramref name="path"/>.</summary>
    public static bool FileIsOccupied(string path)
    {
        var cache = bytesBundleCache;
        if (cache is null) return false;
        var name = Path.GetFileName(path);
        foreach (var (cached, _) in cache)
        {
            if (Path.GetFileName(cached) == name) return true;
        }
        return false;
    }

    /// <summary>Paths of the cached bundles, most recently used first (for tests and diagnostics).</summary>
    internal static IReadOnlyList<string> CachedPaths => bytesBundleCache?.Select(e => e.Path).ToList() ?? [];
}
