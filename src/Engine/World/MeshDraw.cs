using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>One pass of one material over one sub-mesh, placed by <see cref="Model"/> (row vectors).</summary>
/// <param name="Replacement">The camera's replacement shader, drawn with the material's values; null for the material's own.</param>
/// <param name="MainTexture">Stands in for the material's main texture when set (a sprite's picture).</param>
public readonly record struct MeshDraw(
    Renderer Renderer,
    Mesh Mesh,
    int SubMesh,
    Matrix4x4 Model,
    Material Material,
    int Pass,
    ITexture? MainTexture,
    LightSet Lights,
    Shader? Replacement = null)
{
    /// <summary>The shader the pass is taken from: the camera's replacement, else the material's.</summary>
    public Shader? Shader => Replacement ?? Material.Shader;
}
