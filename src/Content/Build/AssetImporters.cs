namespace Moonhost.Content;

/// <summary>
/// Importers by file extension. Lua sources, protos and language tables are always byte blobs;
/// other files need an importer for their extension, or the build stops and says which.
/// </summary>
public static class AssetImporters
{
    private static readonly Dictionary<string, IAssetImporter> s_byExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetImporters()
    {
        var text = new TextAssetImporter();
        foreach (string ext in new[] { ".txt", ".json", ".bytes", ".csv", ".tsv", ".xml", ".lua", ".proto" })
            s_byExtension[ext] = text;
    }

    public static IAssetImporter Text { get; } = new TextAssetImporter();

    /// <summary>Adds or replaces the importer for an extension (with its dot, as ".png").</summary>
    public static void Register(string extension, IAssetImporter importer)
    {
        lock (s_byExtension)
            s_byExtension[extension] = importer;
    }

    public static IAssetImporter? Find(string path)
    {
        lock (s_byExtension)
            return s_byExtension.GetValueOrDefault(Path.GetExtension(path));
    }
}
