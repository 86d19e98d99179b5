using Moonhost.Engine;

namespace Moonhost.Content;

/// <summary>A collected file with the bundle, address and packing it gets.</summary>
internal sealed record PlannedAsset(string Path, string Bundle, string Address, string Name, BundleCompression Compression, ImportedAsset Asset);
