namespace Moonhost.Engine.Bundles;

/// <summary>An addressable asset of a bundle, with the sub-assets stored under it.</summary>
public sealed class BundleEntry : BundleItem
{
    internal BundleEntry(string address, string name, int typeNumber, BundleBlob blob, IReadOnlyList<BundleItem> subAssets)
        : base(name, typeNumber, blob)
    {
        Address = address;
        SubAssets = subAssets;
    }

    public string Address { get; }

    public IReadOnlyList<BundleItem> SubAssets { get; }
}
