using Moonhost.Engine.World;

namespace Rendering;

/// <summary>How one light of a template was baked.</summary>
public sealed class LightInfo
{
    public Light? light;
    public LightmapBakeType lightmapBaketype = LightmapBakeType.Baked;
    public MixedLightingMode mixedLightingMode = MixedLightingMode.IndirectOnly;
}
