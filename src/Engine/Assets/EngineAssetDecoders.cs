/*
 * Registers one decoder for each type number listed, from a module initializer that the runtime
 * runs before other code in the assembly is used. Each decoder hands the stored bytes to
 * AssetBlobs.Decode.
 */
using System.Runtime.CompilerServices;
using Moonhost.Engine.Bundles;

namespace Moonhost.Engine.Assets;

/// <summary>Puts the engine's asset kinds into the bundle reader's decoder table when the engine loads.</summary>
internal static class EngineAssetDecoders
{
#pragma warning disable CA2255 // the table must be complete before any bundle is read, whoever reads first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        int[] numbers =
        [
            AssetTypeNumbers.Sprite, AssetTypeNumbers.Texture, AssetTypeNumbers.Material, AssetTypeNumbers.Shader,
            AssetTypeNumbers.VideoClip, AssetTypeNumbers.AnimationData, AssetTypeNumbers.Template, AssetTypeNumbers.Font,
            AssetTypeNumbers.Scene, AssetTypeNumbers.AudioClip, AssetTypeNumbers.Mesh,
        ];
        foreach (int number in numbers)
        {
            int n = number;
            // TypeOf must know every number listed above, since its result is used as non-null.
            // The resolver is made per decode from the source's own bundle, so references are
            // looked up there first.
            AssetDecoders.Register(n, new AssetDecoder(AssetBlobs.TypeOf(n)!,
                source => AssetBlobs.Decode(n, source.Name, source.Data, new BundleAssetResolver(source.Bundle), source.Owner)));
        }
    }
}
