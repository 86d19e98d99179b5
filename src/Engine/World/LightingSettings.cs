using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.World;

/// <summary>
/// The scene-wide lighting of one loop: ambient light, fog, and the lightmap list renderers
/// index into.
/// </summary>
public sealed class LightingSettings
{
    private LightmapData[] _lightmaps = [];
    private AmbientLighting _ambient = new();
    private FogSettings _fog = new();

    /// <summary>The current loop's settings.</summary>
    public static LightingSettings Current => WorldState.Of(EngineLoop.Current).Lighting;

    public AmbientLighting Ambient
    {
        get => _ambient;
        set => _ambient = value ?? new();
    }

    public FogSettings Fog
    {
        get => _fog;
        set => _fog = value ?? new();
    }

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
