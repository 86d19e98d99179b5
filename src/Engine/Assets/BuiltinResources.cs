using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Content shipped with the application rather than in bundles: the "Resources" folder beside
/// the executable, addressed by path without extension ("UI/Logo" finds "Resources/UI/Logo.png").
/// Files are read as the content build would store them, so a picture is a texture with its
/// sprite and a ".template" is a template. Paths never leave the folder.
/// </summary>
public static class BuiltinResources
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, List<Asset>> Loaded = new(StringComparer.Ordinal);
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root
    {
        get => _root;
        set
        {
            lock (Gate)
            {
                _root = Path.GetFullPath(value);
                Loaded.Clear();
            }
        }
    }

    /// <summary>The asset at <paramref name="path"/> of the given type (or a sub-asset of that type), or null.</summary>
    public static Asset? Load(string path, Type type)
    {
        foreach (var file in Candidates(path))
        {
            var assets = LoadFile(file, File.ReadAllBytes(file), type);
            if (assets?.FirstOrDefault(type.IsInstanceOfType) is { } found) return found;
        }
        return null;
    }

    /// <summary>As <see cref="Load"/>, reading the file off the calling thread and building the asset where the caller awaits.</summary>
    public static async Task<Asset?> LoadAsync(string path, Type type)
    {
        foreach (var file in Candidates(path))
        {
            var bytes = await Task.Run(() => File.ReadAllBytes(file));
            var assets = LoadFile(file, bytes, type);
            if (assets?.FirstOrDefault(type.IsInstanceOfType) is { } found) return found;
        }
        return null;
    }

    private static List<string> Candidates(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var top = Root;
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Any(s => s is ".." or "."))
            return [];
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(top, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return [];
        }
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir is null || !full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name && !AssetImporter.IsSidecar(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static List<Asset>? LoadFile(string file, byte[] bytes, Type type)
    {
        var key = file + "|" + (type == typeof(TextAsset) ? "text" : "asset");
        lock (Gate)
        {
            if (Loaded.TryGetValue(key, out var cached) && cached.All(a => !a.IsDestroyed)) return cached;
        }
        List<Asset> assets;
        try
        {
            assets = Decode(file, bytes, type);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateFormatException or IOException)
        {
            EngineConsole.LogError($"built-in resource {file}: {e.Message}");
            return null;
        }
        lock (Gate) Loaded[key] = assets;
        return assets;
    }

    private static List<Asset> Decode(string file, byte[] bytes, Type type)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (type == typeof(TextAsset)) return [new TextAsset(name, bytes)];
        var sheetFile = file + AssetImporter.SidecarExtension(file);
        var sheet = File.Exists(sheetFile) ? File.ReadAllText(sheetFile) : null;
        var imported = AssetImporter.Import(file, bytes, sheet);
        if (imported is null) return [new TextAsset(name, bytes)];
        var resolver = new Resolver();
        var main = AssetBlobs.Decode(imported.TypeNumber, imported.Name, imported.Data, resolver);
        var result = new List<Asset> { main };
        foreach (var sub in imported.SubAssets)
            result.Add(AssetBlobs.Decode(sub.TypeNumber, sub.Name, sub.Data, resolver, main));
        return result;
    }

    /// <summary>References inside built-in templates and materials name other built-in resources.</summary>
    private sealed class Resolver : IAssetResolver
    {
        public EngineObject? Resolve(string address, Type type)
        {
            var dot = address.LastIndexOf('.');
            var slash = address.LastIndexOf('/');
            return Load(dot > slash ? address[..dot] : address, type);
        }
    }
}
