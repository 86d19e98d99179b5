namespace Moonhost.Engine.World;

/// <summary>
/// The lighting a scene is authored with: when enabled it puts its ambient light, fog and
/// lightmaps into the loop's <see cref="LightingSettings"/>, replacing what was there.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);

    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Colour lightmaps, entry i at lightmap index i.</summary>
    public List<Texture?> Lightmaps { get; set; } = [];

    protected override void OnEnable()
    {
        if (WorldState.For(this) is not { } world) return;
        var s = world.Lighting;
        s.AmbientMode = AmbientMode;
        s.AmbientSkyColor = AmbientSkyColor;
        s.AmbientEquatorColor = AmbientEquatorColor;
        s.AmbientGroundColor = AmbientGroundColor;
        s.AmbientLight = AmbientLight;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogMode = FogMode;
        s.FogDensity = FogDensity;
        s.FogStartDistance = FogStartDistance;
        s.FogEndDistance = FogEndDistance;
        s.Lightmaps = Lightmaps.Select(t => new LightmapData { LightmapColor = t }).ToArray();
        s.LightmapsMode = LightmapsMode.NonDirectional;
    }
}
