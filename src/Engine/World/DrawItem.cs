using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// One entry of a camera's draw list: a material slot of a renderer, or (with no renderer) the
/// camera's canvas at <see cref="Canvas"/>. Few references, as each costs a write barrier.
/// </summary>
internal struct DrawItem
{
    public Renderer? Renderer;
    public Mesh? Mesh;
    public Material? Material;
    public Matrix4x4 Model;
    public int SubMesh;
    public LightSet Lights;
    public int Canvas;
    public Shader? Replacement;
    public Bounds Bounds;
}
