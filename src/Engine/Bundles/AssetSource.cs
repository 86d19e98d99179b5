using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Bundles;

/// <summary>What a decoder gets to make an asset: the stored item, its bytes and where it came from.</summary>
public sealed class AssetSource
{
    internal AssetSource(BundleItem item, byte[] data, ResourceBundle bundle, Asset? owner)
    {
        Item = item;
        Data = data;
        Bundle = bundle;
        Owner = owner;
    }

    public string Name => Item.Name;

    public int TypeNumber => Item.TypeNumber;

    public BundleItem Item { get; }

    /// <summary>The unpacked bytes; a fresh array the decoder may keep.</summary>
    public byte[] Data { get; }

    /// <summary>The bundle being read, for assets that refer to other assets of it.</summary>
    public ResourceBundle Bundle { get; }

    /// <summary>For a sub-asset, the main asset it is stored under (the texture of a sprite).</summary>
    public Asset? Owner { get; }
}
