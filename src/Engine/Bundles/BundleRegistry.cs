namespace Moonhost.Engine.Bundles;

/// <summary>
/// The loaded bundles by full file path. A path is reserved while its load runs, so a file can
/// never be open twice: a second load of the same file fails instead of giving a second handle.
/// </summary>
internal static class BundleRegistry
{
    private static readonly Dictionary<string, ResourceBundle?> ByPath = new(StringComparer.Ordinal);

    /// <summary>Claims a path for a load; false when that file is loaded or being loaded.</summary>
    public static bool TryReserve(string fullPath)
    {
        lock (ByPath)
            return ByPath.TryAdd(fullPath, null);
    }

    public static void Complete(string fullPath, ResourceBundle bundle)
    {
        lock (ByPath)
            ByPath[fullPath] = bundle;
    }

    public static void Release(string fullPath)
    {
        lock (ByPath)
            ByPath.Remove(fullPath);
    }

    public static List<ResourceBundle> Snapshot()
    {
        lock (ByPath)
            return [.. ByPath.Values.OfType<ResourceBundle>()];
    }
}
