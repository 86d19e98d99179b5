using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// The lighting of one camera's draw: the realtime lights, the ambient colours (sky, equator,
/// ground; all three the same for flat ambient), the fog and the lightmap list. Each renderer
/// gets the directional lights first, brightest first, then the point and spot lights that
/// reach its box, nearest first, up to four.
/// </summary>
public sealed class FrameLighting
{
    private readonly List<LightData> _lights = [];
    private readonly List<(int Index, float Rank)> _candidates = [];

    public IReadOnlyList<LightData> Lights => _lights;

    public Color AmbientSky { get; private set; }

    public Color AmbientEquator { get; private set; }

    public Color AmbientGround { get; private set; }

    public LightingSettings Settings { get; private set; } = new();

    internal void Capture(WorldState world)
    {
        _lights.Clear();
        foreach (var light in world.Lights)
        {
            if (!light.IsActiveAndEnabled || !light.IsRealtime || light.Intensity <= 0) continue;
            var c = light.Color;
            var color = new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1f);
            var cone = light.Type == LightType.Spot ? MathF.Cos(Math.Clamp(light.SpotAngle, 0f, 179f) * MathF.PI / 360f) : -1f;
            _lights.Add(new LightData(light.Type, light.Transform.Position, light.Direction, color, MathF.Max(light.Range, 0f), cone, light.CullingMask));
        }
        Settings = world.Lighting;
        var a = Settings.Ambient;
        var k = a.Intensity;
        if (a.Mode == AmbientMode.Flat)
        {
            AmbientSky = AmbientEquator = AmbientGround = Scale(a.FlatColor, k);
        }
        else
        {
            AmbientSky = Scale(a.SkyColor, k);
            AmbientEquator = Scale(a.EquatorColor, k);
            AmbientGround = Scale(a.GroundColor, k);
        }
    }

    /// <summary>The lights for a renderer on <paramref name="layer"/> whose box is <paramref name="bounds"/>.</summary>
    public LightSet Select(in Bounds bounds, int layer)
    {
        var set = new LightSet();
        if (_lights.Count == 0) return set;
        _candidates.Clear();
        var bit = 1 << layer;
        for (var i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if ((l.CullingMask & bit) == 0) continue;
            if (l.Type == LightType.Directional)
            {
                _candidates.Add((i, -Brightness(l.Color) - 1e6f));
                continue;
            }
            var closest = Vector3.Clamp(l.Position, bounds.Min, bounds.Max);
            var distance = Vector3.Distance(closest, l.Position);
            if (distance <= l.Range) _candidates.Add((i, distance));
        }
        _candidates.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Index.CompareTo(b.Index));
        for (var i = 0; i < _candidates.Count && i < LightSet.Max; i++) set.Add(_candidates[i].Index);
        return set;
    }

    private static float Brightness(Color c) => c.R + c.G + c.B;

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
