namespace Moonhost.Engine.Assets;

/// <summary>A sub-asset of an imported file, such as one sprite of a sheet.</summary>
public sealed record ImportedSubAsset(string Name, int TypeNumber, byte[] Data);
