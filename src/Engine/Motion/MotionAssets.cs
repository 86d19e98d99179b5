using System.Runtime.CompilerServices;
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Clip and controller assets, and the settings of entry animations: their stored type numbers, the names asset references use, the
/// bundle decoders and the content build's import of the authored files.
/// </summary>
public static class MotionAssets
{
    public const int ClipTypeNumber = 102;
    public const int ControllerTypeNumber = 103;
    public const string ClipExtension = ".clip";
    public const string ControllerExtension = ".controller";

#pragma warning disable CA2255 // bundles may be read before anything here is touched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetDecoders.Register(ClipTypeNumber, new AssetDecoder(typeof(AnimationClip), source => AnimationClip.FromBlob(source.Name, source.Data)));
        AssetDecoders.Register(ControllerTypeNumber, new AssetDecoder(typeof(AnimatorController),
            source => AnimatorController.FromBlob(source.Name, source.Data, new BundleAssetResolver(source.Bundle))));
        AssetTypeNames.Register("AnimationClip", typeof(AnimationClip));
        AssetTypeNames.Register("AnimatorController", typeof(AnimatorController));
    }

    /// <summary>The stored form of a clip or controller file, or null for other files.</summary>
    public static ImportedAsset? Import(string path, byte[] bytes, Func<string, string>? mapAssetAddress = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ClipExtension => new ImportedAsset(name, ClipTypeNumber, AnimationClip.Compile(name, Utf8(bytes)), []),
            ControllerExtension => new ImportedAsset(name, ControllerTypeNumber, AnimatorController.Compile(name, Utf8(bytes), mapAssetAddress), []),
            TweenPresetData.Extension => new ImportedAsset(name, TweenPresetData.TypeNumber, TweenPresetData.Compile(name, Utf8(bytes), mapAssetAddress), []),
            _ => null,
        };
    }

    private static string Utf8(byte[] data) => new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
}
