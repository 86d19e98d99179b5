namespace Moonhost.Engine.Assets;

/// <summary>What the content build stores for one source file: the main blob and its sub-assets.</summary>
public sealed record ImportedAsset(string Name, int TypeNumber, byte[] Data, IReadOnlyList<ImportedSubAsset> SubAssets);
