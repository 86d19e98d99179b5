namespace Moonhost.Engine.World;

/// <summary>What a bake left a light with; a light whose output says it is baked and not mixed adds nothing at run time.</summary>
public record struct LightBakingOutput(
    int ProbeOcclusionLightIndex,
    int OcclusionMaskChannel,
    LightmapBakeType LightmapBakeType,
    MixedLightingMode MixedLightingMode,
    bool IsBaked);
