using System.Numerics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.World;

/// <summary>Draws a mesh, or a built-in one when <see cref="Primitive"/> is set and no mesh is, at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _primitiveMesh;

    public Mesh? Mesh { get; set; }

    public PrimitiveType? Primitive
    {
        get;
        set
        {
            field = value;
            _primitiveMesh = null;
        }
    }

    /// <summary>The mesh drawn: the one set, else the built-in one named.</summary>
    [TemplateIgnore]
    public Mesh? SharedMesh
    {
        get
        {
            if (Mesh is { IsDestroyed: false } m) return m;
            if (Primitive is not { } p) return null;
            // The built-in meshes are looked up once; a destroyed one is made again.
            if (_primitiveMesh is null || _primitiveMesh.IsDestroyed) _primitiveMesh = PrimitiveMeshes.Get(p);
            return _primitiveMesh;
        }
    }

    public override Bounds Bounds => SharedMesh is { } m ? m.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        mesh = SharedMesh!;
        if (mesh is null || mesh.VertexCount == 0)
        {
            model = default;
            bounds = default;
            return false;
        }
        _placement.Get(this, mesh, out model, out bounds);
        return true;
    }

    private Placement _placement = new();
}
