using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>Fog over distance from the camera. The halo and flare values are kept for scripts; nothing draws them.</summary>
public sealed record FogSettings
{
    public bool Enabled { get; set; }

    public Color Color { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode Mode { get; set; } = FogMode.ExponentialSquared;

    public float Density { get; set; } = 0.01f;

    public float StartDistance { get; set; }

    public float EndDistance { get; set; } = 300f;

    public float HaloStrength { get; set; } = 0.5f;

    public float FlareFadeSpeed { get; set; } = 3f;

    public float FlareStrength { get; set; } = 1f;
}
