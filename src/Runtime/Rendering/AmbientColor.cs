using Moonhost.Engine.Assets;

namespace Rendering;

/// <summary>The baked ambient trilight: sky, ground and equator.</summary>
public sealed class AmbientColor
{
    public Color sky = Color.Black;
    public Color ground = Color.Black;
    public Color equator = Color.Black;
}
