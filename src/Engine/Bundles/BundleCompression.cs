namespace Moonhost.Engine.Bundles;

/// <summary>How one asset's data is kept inside a bundle file.</summary>
public enum BundleCompression : byte
{
    Stored = 0,
    Lz4 = 1,
}
