using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;

namespace Moonhost.Content.Build;

/// <summary>A collected file with the bundle, address and packing it gets, and the addresses it refers to.</summary>
internal sealed record PlannedAsset(
    string Path,
    string Bundle,
    string Address,
    BundleCompression Compression,
    ImportedAsset Asset,
    IReadOnlyList<string> References);
