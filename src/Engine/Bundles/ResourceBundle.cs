using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// A loaded bundle file: its asset table is in memory, asset data is read from the file when an
/// asset is first loaded, and loaded assets are kept so a second load gives the same object.
/// Loads fail cleanly: the <c>LoadFromFile</c> forms log why and give null.
/// </summary>
public sealed class ResourceBundle : EngineObject
{
    private readonly BundleReader _reader;
    private readonly Dictionary<(string Address, int Sub), Asset> _loaded = [];
    private readonly object _lock = new();
    private bool _unloaded;

    private ResourceBundle(BundleReader reader, string fullPath)
        : base(Path.GetFileName(fullPath))
    {
        _reader = reader;
        FilePath = fullPath;
    }

    public string FilePath { get; }

    public long Offset => _reader.Offset;

    public bool IsLoaded => !_unloaded;

    public IReadOnlyList<BundleEntry> Entries => _reader.Entries;

    /// <summary>Every bundle loaded now, in no particular order.</summary>
    public static IReadOnlyList<ResourceBundle> GetAllLoaded() => BundleRegistry.Snapshot();

    /// <summary>Loads the bundle whose data starts <paramref name="offset"/> bytes into the file.</summary>
    /// <exception cref="BundleException">Missing, unreadable, corrupt, or already loaded.</exception>
    public static ResourceBundle Open(string path, ulong offset = 0)
    {
        string fullPath = Reserve(path, offset);
        return OpenReserved(fullPath, offset);
    }

    /// <summary>As <see cref="Open"/>, but a failure is logged and gives null.</summary>
    public static ResourceBundle? LoadFromFile(string path, ulong offset = 0)
    {
        try
        {
            return Open(path, offset);
        }
        catch (BundleException e)
        {
            EngineConsole.Log(LogKind.Error, "Failed to load bundle: " + e.Message);
            return null;
        }
    }

    /// <summary>Loads on a worker thread; the task gives null (and logs why) when the load fails.</summary>
    public static Task<ResourceBundle?> LoadFromFileAsync(string path, ulong offset = 0)
    {
        string fullPath;
        try
        {
            fullPath = Reserve(path, offset);
        }
        catch (BundleException e)
        {
            EngineConsole.Log(LogKind.Error, "Failed to load bundle: " + e.Message);
            return Task.FromResult<ResourceBundle?>(null);
        }

        return Task.Run<ResourceBundle?>(() =>
        {
            try
            {
                return OpenReserved(fullPath, offset);
            }
            catch (Exception e)
            {
                EngineConsole.Log(LogKind.Error, "Failed to load bundle: " + e.Message);
                return null;
            }
        });
    }

    /// <summary>Unloads every loaded bundle; <paramref name="unloadAllLoadedObjects"/> also destroys their assets.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in BundleRegistry.Snapshot())
            bundle.Unload(unloadAllLoadedObjects);
    }

    public bool Contains(string address) => _reader.Find(address) is not null;

    public string[] GetAllAssetNames() => [.. _reader.Entries.Select(e => e.Address)];

    /// <summary>The unpacked bytes stored at an address (a copy), or null when there is none or it cannot be read.</summary>
    public byte[]? ReadBytes(string address)
    {
        var entry = _reader.Find(address);
        if (entry is null || _unloaded)
            return null;
        try
        {
            return _reader.ReadData(entry);
        }
        catch (BundleException e)
        {
            EngineConsole.Log(LogKind.Error, e.Message);
            return null;
        }
    }

    /// <summary>The asset at an address if it is of (or derives from) <paramref name="type"/>; null otherwise.</summary>
    public Asset? LoadAsset(string address, Type type)
    {
        var entry = Match(address, type);
        return entry is null ? null : Materialize(entry, -1, entry, () => _reader.ReadData(entry), null);
    }

    public T? LoadAsset<T>(string address)
        where T : Asset => LoadAsset(address, typeof(T)) as T;

    /// <summary>Reads on a worker thread and makes the asset where the caller awaits (the main thread in the engine).</summary>
    public async Task<Asset?> LoadAssetAsync(string address, Type type)
    {
        var entry = Match(address, type);
        if (entry is null)
            return null;
        var cached = Cached(entry.Address, -1);
        if (cached is not null)
            return cached;
        byte[]? data = await ReadOffThread(entry);
        return data is null ? null : Materialize(entry, -1, entry, () => data, null);
    }

    /// <summary>
    /// The main asset and its sub-assets that are of <paramref name="type"/>, main first, in
    /// stored order (the sprites of a sheet, say); empty when the address is unknown.
    /// </summary>
    public IReadOnlyList<Asset> LoadAssetWithSubAssets(string address, Type type)
    {
        var entry = _reader.Find(address);
        if (entry is null || _unloaded)
            return [];
        var result = new List<Asset>();
        var main = Materialize(entry, -1, entry, () => _reader.ReadData(entry), null);
        if (main is not null && type.IsInstanceOfType(main))
            result.Add(main);
        for (int i = 0; i < entry.SubAssets.Count; i++)
        {
            var sub = entry.SubAssets[i];
            if (!Produces(sub, type))
                continue;
            var asset = Materialize(entry, i, sub, () => _reader.ReadData(sub), main);
            if (asset is not null)
                result.Add(asset);
        }

        return result;
    }

    public async Task<IReadOnlyList<Asset>> LoadAssetWithSubAssetsAsync(string address, Type type)
    {
        var entry = _reader.Find(address);
        if (entry is null || _unloaded)
            return [];
        // Reading is the slow part; warm every item off the main thread, then build in order.
        var items = new List<BundleItem> { entry };
        items.AddRange(entry.SubAssets);
        var data = await Task.Run(() => items.Select(item => TryRead(item)).ToArray());
        var result = new List<Asset>();
        var main = data[0] is { } mainData ? Materialize(entry, -1, entry, () => mainData, null) : null;
        if (main is not null && type.IsInstanceOfType(main))
            result.Add(main);
        for (int i = 0; i < entry.SubAssets.Count; i++)
        {
            if (data[i + 1] is not { } subData || !Produces(entry.SubAssets[i], type))
                continue;
            var asset = Materialize(entry, i, entry.SubAssets[i], () => subData, main);
            if (asset is not null)
                result.Add(asset);
        }

        return result;
    }

    /// <summary>
    /// Closes the bundle. Assets already loaded stay usable unless
    /// <paramref name="unloadAllLoadedObjects"/> is true, which destroys them too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<Asset> assets;
        lock (_lock)
        {
            if (_unloaded)
                return;
            _unloaded = true;
            assets = [.. _loaded.Values];
            _loaded.Clear();
        }

        BundleRegistry.Release(FilePath);
        _reader.Dispose();
        foreach (var asset in assets)
        {
            asset.Bundle = null;
            if (unloadAllLoadedObjects)
                DestroyImmediate(asset);
        }
    }

    protected override void OnDestroyed() => Unload(false);

    private static string Reserve(string path, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (offset > long.MaxValue)
            throw new BundleException($"load offset {offset} is out of range for bundle {path}");
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BundleException($"bad bundle path \"{path}\": {e.Message}");
        }

        if (!BundleRegistry.TryReserve(fullPath))
            throw new BundleException($"bundle {fullPath} is already loaded");
        return fullPath;
    }

    private static ResourceBundle OpenReserved(string fullPath, ulong offset)
    {
        try
        {
            var bundle = new ResourceBundle(BundleReader.Open(fullPath, (long)offset), fullPath);
            BundleRegistry.Complete(fullPath, bundle);
            return bundle;
        }
        catch
        {
            BundleRegistry.Release(fullPath);
            throw;
        }
    }

    private BundleEntry? Match(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        var entry = _reader.Find(address);
        return entry is not null && !_unloaded && Produces(entry, type) ? entry : null;
    }

    private static bool Produces(BundleItem item, Type type) =>
        AssetDecoders.Find(item.TypeNumber) is { } decoder && type.IsAssignableFrom(decoder.AssetType);

    private Asset? Cached(string address, int sub)
    {
        lock (_lock)
        {
            if (!_loaded.TryGetValue((address, sub), out var asset))
                return null;
            if (!asset.IsDestroyed)
                return asset;
            // Let a destroyed asset's data go before it is read again, not after.
            _loaded.Remove((address, sub));
            return null;
        }
    }

    private Task<byte[]?> ReadOffThread(BundleItem item) => Task.Run(() => TryRead(item));

    private byte[]? TryRead(BundleItem item)
    {
        try
        {
            return _reader.ReadData(item);
        }
        catch (BundleException e)
        {
            EngineConsole.Log(LogKind.Error, e.Message);
            return null;
        }
    }

    private Asset? Materialize(BundleEntry entry, int sub, BundleItem item, Func<byte[]> read, Asset? owner)
    {
        var cached = Cached(entry.Address, sub);
        if (cached is not null)
            return cached;
        var decoder = AssetDecoders.Find(item.TypeNumber);
        if (decoder is null || _unloaded)
            return null;

        Asset asset;
        try
        {
            asset = decoder.Decode(new AssetSource(item, read(), this, owner));
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Error, $"cannot load asset \"{item.Name}\" ({entry.Address}) of bundle {FilePath}: {e.Message}");
            return null;
        }

        lock (_lock)
        {
            if (_unloaded)
                return asset;
            // Two loads that raced: keep the first object so callers share one.
            if (_loaded.TryGetValue((entry.Address, sub), out var existing) && !existing.IsDestroyed)
                return existing;
            asset.Bundle = this;
            _loaded[(entry.Address, sub)] = asset;
            return asset;
        }
    }
}
