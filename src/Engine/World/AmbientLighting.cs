using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>Light from all around: three colours from sky to ground (blended by which way a surface faces), or one.</summary>
public sealed record AmbientLighting
{
    public AmbientMode Mode { get; set; } = AmbientMode.Trilight;

    public Color SkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public Color EquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);

    public Color GroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    /// <summary>The one colour of <see cref="AmbientMode.Flat"/>.</summary>
    public Color FlatColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public float Intensity { get; set; } = 1f;
}
