using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>The fog a template was baked with; halo and flare are kept, nothing draws them.</summary>
public sealed class FogInfo
{
    public bool isOn;
    public Color color = new(0.5f, 0.5f, 0.5f);
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public FogMode mode = FogMode.ExponentialSquared;
    public float density = 0.01f;
    public float haloStrength = 0.5f;
    public float flareFadeSpeed = 3f;
    public float flareStrength = 1f;
}
