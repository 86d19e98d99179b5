namespace Moonhost.Content;

/// <summary>What an importer made of one content file.</summary>
/// <param name="TypeNumber">Asset type number stored in the bundle.</param>
/// <param name="Data">The stored bytes.</param>
/// <param name="SubAssets">Objects stored under the asset (the sprites of a sheet, say).</param>
/// <param name="References">Addresses of other content the asset needs loaded with it.</param>
public sealed record ImportedAsset(
    int TypeNumber,
    byte[] Data,
    IReadOnlyList<ImportedSubAsset> SubAssets,
    IReadOnlyList<string> References)
{
    public static ImportedAsset Plain(int typeNumber, byte[] data) => new(typeNumber, data, [], []);
}
