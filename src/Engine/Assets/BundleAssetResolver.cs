using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Resolves the asset references of a template, scene or material loaded from a bundle: that
/// bundle first, then every other loaded bundle (its dependencies). An address that names a
/// picture also finds the picture's sprite when a sprite is wanted. Authored references use
/// plain addresses; bundles whose assets are stored under hashed addresses are found by the hash.
/// </summary>
public sealed class BundleAssetResolver(ResourceBundle? home) : IAssetResolver
{
    public EngineObject? Resolve(string address, Type type)
    {
        if (home is { IsLoaded: true } && Find(home, address, type) is { } own) return own;
        foreach (var bundle in ResourceBundle.GetAllLoaded())
        {
            if (ReferenceEquals(bundle, home)) continue;
            if (Find(bundle, address, type) is { } found) return found;
        }
        return null;
    }

    private static Asset? Find(ResourceBundle bundle, string address, Type type)
    {
        if (!bundle.Contains(address))
        {
            address = BundleNaming.HashedAddress(address);
            if (!bundle.Contains(address)) return null;
        }
        return bundle.LoadAsset(address, type) ?? bundle.LoadAssetWithSubAssets(address, type).FirstOrDefault();
    }
}
