namespace Moonhost.Engine.Bundles;

/// <summary>One stored object of a bundle: a main asset or one of its sub-assets.</summary>
public class BundleItem
{
    internal BundleItem(string name, int typeNumber, BundleBlob blob)
    {
        Name = name;
        TypeNumber = typeNumber;
        Blob = blob;
    }

    public string Name { get; }

    /// <summary>The asset type number (the numbers scripts pass: 8 text asset, 1 sprite, …).</summary>
    public int TypeNumber { get; }

    public BundleCompression Compression => Blob.Compression;

    /// <summary>Length of the data once decompressed.</summary>
    public int Length => Blob.RawLength;

    internal BundleBlob Blob { get; }
}
