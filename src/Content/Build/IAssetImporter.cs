namespace Moonhost.Content;

/// <summary>Turns one content file into the asset a bundle stores for it.</summary>
public interface IAssetImporter
{
    /// <param name="path">Project-relative path with "/" separators.</param>
    /// <param name="fullPath">Where the file is on disk.</param>
    ImportedAsset Import(string path, string fullPath);
}
