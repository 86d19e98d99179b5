using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>One entry of the scene's lightmap list: the light colour, and the direction and shadow-mask maps when baked with them.</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDir { get; set; }

    public Texture? ShadowMask { get; set; }
}
