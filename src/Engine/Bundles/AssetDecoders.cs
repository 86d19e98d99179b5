using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Bundles;

/// <summary>
/// The closed table from stored type numbers to the code that makes assets of them. A bundle
/// item whose number has no decoder cannot be loaded as an asset (its bytes still can).
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<int, AssetDecoder> Decoders = new()
    {
        [TextAsset.TypeNumber] = new AssetDecoder(typeof(TextAsset), source => new TextAsset(source.Name, source.Data)),
    };

    public static void Register(int typeNumber, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (!typeof(Asset).IsAssignableFrom(decoder.AssetType))
            throw new ArgumentException($"{decoder.AssetType} is not an asset type", nameof(decoder));
        lock (Decoders)
        {
            // Two kinds on one number would read each other's blobs: refuse it where it is made.
            if (Decoders.TryGetValue(typeNumber, out var existing) && existing.AssetType != decoder.AssetType)
                throw new InvalidOperationException($"asset type number {typeNumber} is taken by {existing.AssetType.Name}");
            Decoders[typeNumber] = decoder;
        }
    }

    public static AssetDecoder? Find(int typeNumber)
    {
        lock (Decoders)
            return Decoders.GetValueOrDefault(typeNumber);
    }
}
