using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Scenes;

namespace AB;

/// <summary>Asset lookups over loaded bundles that the loading API shares.</summary>
internal static class BundleAssets
{
    /// <summary>
    /// The asset at an address, or the first sub-asset of the wanted type stored under it: a
    /// picture's sprite is asked for by the picture's address.
    /// </summary>
    public static async Task<Asset?> LoadAsync(ResourceBundle ab, string address, Type type)
    {
        var asset = await ab.LoadAssetAsync(address, type);
        if (asset is not null) return asset;
        var all = await ab.LoadAssetWithSubAssetsAsync(address, type);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The scene stored at an address in any loaded bundle.</summary>
    public static SceneAsset? FindScene(string address)
    {
        foreach (var bundle in ResourceBundle.GetAllLoaded())
        {
            if (bundle.LoadAsset(address, typeof(SceneAsset)) is SceneAsset scene) return scene;
        }
        return null;
    }
}
