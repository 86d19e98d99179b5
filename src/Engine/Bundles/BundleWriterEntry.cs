namespace Moonhost.Engine.Bundles;

/// <summary>An asset queued in a <see cref="BundleWriter"/>; sub-assets are added to it.</summary>
public sealed class BundleWriterEntry
{
    internal BundleWriterEntry(string address, string name, int typeNumber, ReadOnlyMemory<byte> data, BundleCompression compression)
    {
        Address = address;
        Main = new PendingItem(name, typeNumber, data, compression);
    }

    public string Address { get; }

    internal PendingItem Main { get; }

    internal List<PendingItem> SubAssets { get; } = [];

    /// <summary>Adds a sub-asset (the sprites of a sheet, say), packed like the main asset.</summary>
    public BundleWriterEntry AddSubAsset(string name, int typeNumber, ReadOnlyMemory<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        BundleWriter.CheckStringLength(name, "sub-asset name");
        if (SubAssets.Count == ushort.MaxValue)
            throw new InvalidOperationException($"asset \"{Address}\" already has the most sub-assets a bundle can hold");
        SubAssets.Add(new PendingItem(name, typeNumber, data, Main.Compression));
        return this;
    }

    internal readonly record struct PendingItem(string Name, int TypeNumber, ReadOnlyMemory<byte> Data, BundleCompression Compression);
}
