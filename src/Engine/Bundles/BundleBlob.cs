namespace Moonhost.Engine.Bundles;

/// <summary>Where one item's data lies in the data section, and how it is packed.</summary>
internal readonly record struct BundleBlob(BundleCompression Compression, long Offset, int StoredLength, int RawLength);
