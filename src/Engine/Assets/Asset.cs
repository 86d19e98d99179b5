using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Base of every loadable asset (text, texture, sprite, …). An asset loaded from a bundle knows
/// that bundle until it is unloaded; destroying the asset releases what it holds.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name)
    {
    }

    /// <summary>The loaded bundle this asset came from; null for assets made in code or after that bundle's unload.</summary>
    public ResourceBundle? Bundle { get; internal set; }
}
