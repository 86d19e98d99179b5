using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Bundles;

/// <summary>Makes assets of one stored type number.</summary>
/// <param name="AssetType">The engine type it produces; loads by type match against it.</param>
/// <param name="Decode">Builds the asset; throws on bytes it cannot read.</param>
public sealed record AssetDecoder(Type AssetType, Func<AssetSource, Asset> Decode);
