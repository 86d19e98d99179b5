using System.Numerics;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>Where one renderer's baked light is: which lightmap and which part of it.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex = -1;
    public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
}
