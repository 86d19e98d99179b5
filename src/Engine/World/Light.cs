using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.World;

/// <summary>
/// A light of the world: directional (along its forward axis), point or spot (from its position,
/// within its range). The lit shader takes up to four of them per renderer. A light whose bake
/// output says it was baked, and not mixed, is already in the lightmaps and adds nothing more.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>The layers this light shines on.</summary>
    public int CullingMask { get; set; } = -1;

    public LightmapBakeType LightmapBakeType { get; set; } = LightmapBakeType.Realtime;

    public LightBakingOutput BakingOutput { get; set; } = new(0, 0, LightmapBakeType.Realtime, MixedLightingMode.IndirectOnly, false);

    /// <summary>True when the light shines at run time rather than only through the lightmaps.</summary>
    public bool IsRealtime => !BakingOutput.IsBaked || BakingOutput.LightmapBakeType != LightmapBakeType.Baked;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => WorldState.For(this)?.Lights.Add(this);

    protected override void OnDisable() => WorldState.For(this)?.Lights.Remove(this);
}
