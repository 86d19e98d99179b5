using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.World;

/// <summary>
/// The lighting a scene is authored with: when enabled it puts copies of its ambient light and
/// fog, and its lightmaps, into the loop's <see cref="LightingSettings"/>, replacing what was there.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    public AmbientLighting Ambient { get; set; } = new();

    public FogSettings Fog { get; set; } = new();

    /// <summary>Colour lightmaps, entry i at lightmap index i.</summary>
    public List<Texture?> Lightmaps { get; set; } = [];

    protected override void OnEnable()
    {
        if (WorldState.For(this) is not { } world) return;
        var s = world.Lighting;
        s.Ambient = Ambient with { };
        s.Fog = Fog with { };
        s.Lightmaps = Lightmaps.Select(t => new LightmapData { LightmapColor = t }).ToArray();
        s.LightmapsMode = LightmapsMode.NonDirectional;
    }
}
