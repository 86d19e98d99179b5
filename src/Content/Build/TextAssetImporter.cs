namespace Moonhost.Content;

/// <summary>Stores the file's bytes unchanged as a text asset.</summary>
public sealed class TextAssetImporter : IAssetImporter
{
    public const int TextAssetType = Moonhost.Engine.TextAsset.TypeNumber;

    public ImportedAsset Import(string path, string fullPath) =>
        ImportedAsset.Plain(TextAssetType, File.ReadAllBytes(fullPath));
}
