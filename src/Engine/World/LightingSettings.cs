namespace Moonhost.Engine.World;

/// <summary>
/// The scene-wide lighting of one loop: ambient light (three colours from sky to ground, or one),
/// fog, and the lightmap list renderers index into. The halo and flare values are kept for
/// scripts; nothing draws them.
/// </summary>
public sealed class LightingSettings
{
    private LightmapData[] _lightmaps = [];

    /// <summary>The current loop's settings.</summary>
    public static LightingSettings Current => WorldState.Of(EngineLoop.Current).Lighting;

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);

    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    /// <summary>The one ambient colour of <see cref="AmbientMode.Flat"/>.</summary>
    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public float HaloStrength { get; set; } = 0.5f;

    public float FlareFadeSpeed { get; set; } = 3f;

    public float FlareStrength { get; set; } = 1f;

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The lightmap list; set as a whole, entry i at index i.</summary>
    public LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? [];
    }

    /// <summary>The colour lightmap at <paramref name="index"/>, or null when there is none.</summary>
    public Texture? LightmapAt(int index) =>
        (uint)index < (uint)_lightmaps.Length ? _lightmaps[index].LightmapColor : null;
}
