using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>
/// The baked lighting an instantiated template carries: enabling it makes its lightmaps the
/// scene's (as a whole, so the last template enabled wins), points its renderers at them, marks
/// its lights as baked, and sets the ambient light and fog it was baked with.
/// </summary>
[LuaExport]
public sealed class PrefabLightmapData : Behaviour
{
    public AmbientColor m_Ambient = new();
    public FogInfo m_FogInfo = new();
    public List<RendererInfo> m_RendererInfo = [];
    public List<Texture?> m_Lightmaps = [];
    public List<Texture?> m_LightmapsDir = [];
    public List<Texture?> m_ShadowMasks = [];
    public List<LightInfo> m_LightInfo = [];
    public SceneObject? m_SceneRoot;

    /// <summary>The lightmap entries this template would set, without setting them.</summary>
    [LuaExport]
    public LightmapData[] Lightmaps
    {
        get
        {
            var withDirections = m_LightmapsDir.Count == m_Lightmaps.Count;
            var withMasks = m_ShadowMasks.Count == m_Lightmaps.Count;
            var entries = new LightmapData[m_Lightmaps.Count];
            for (var i = 0; i < entries.Length; i++)
            {
                entries[i] = new LightmapData
                {
                    LightmapColor = m_Lightmaps[i],
                    LightmapDir = withDirections ? m_LightmapsDir[i] : null,
                    ShadowMask = withMasks ? m_ShadowMasks[i] : null,
                };
            }
            return entries;
        }
    }

    /// <summary>Directional only when every colour map has its direction map.</summary>
    public LightmapsMode Mode =>
        m_LightmapsDir.Count == m_Lightmaps.Count && m_LightmapsDir.All(t => t is not null) ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;

    protected override void OnEnable()
    {
        var settings = WorldState.Of(SceneObject.Loop).Lighting;
        settings.Lightmaps = Lightmaps;
        settings.LightmapsMode = Mode;
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is not { IsDestroyed: false } renderer) continue;
            // Entry i went to index i, so a renderer's index stays what it was baked with.
            renderer.LightmapIndex = info.lightmapIndex;
            renderer.LightmapScaleOffset = info.lightmapOffsetScale;
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is null || ShaderRegistry.Find(material.ShaderName) is not { } shader) continue;
                material.ShaderName = shader.Name;
            }
        }
        foreach (var info in m_LightInfo)
        {
            if (info.light is not { IsDestroyed: false } light) continue;
            light.BakingOutput = new LightBakingOutput(0, 0, info.lightmapBaketype, info.mixedLightingMode, true);
        }
        settings.Ambient = new AmbientLighting
        {
            Mode = AmbientMode.Trilight,
            SkyColor = m_Ambient.sky,
            GroundColor = m_Ambient.ground,
            EquatorColor = m_Ambient.equator,
        };
        var fog = m_FogInfo;
        settings.Fog = fog.isOn
            ? new FogSettings
            {
                Enabled = true,
                Color = fog.color,
                StartDistance = fog.fogStartDistance,
                EndDistance = fog.fogEndDistance,
                Mode = fog.mode,
                Density = fog.density,
                HaloStrength = fog.haloStrength,
                FlareFadeSpeed = fog.flareFadeSpeed,
                FlareStrength = fog.flareStrength,
            }
            : settings.Fog with { Enabled = false };
    }
}
