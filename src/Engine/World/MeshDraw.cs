using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>One pass of one material over one sub-mesh, placed by <see cref="Model"/> (row vectors).</summary>
/// <param name="MainTexture">Stands in for the material's main texture when set (a sprite's picture).</param>
public readonly record struct MeshDraw(
    Renderer Renderer,
    Mesh Mesh,
    int SubMesh,
    Matrix4x4 Model,
    Material Material,
    int Pass,
    ITexture? MainTexture,
    LightSet Lights);
