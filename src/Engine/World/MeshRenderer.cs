using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>Draws a mesh, or a built-in one when <see cref="Primitive"/> is set and no mesh is, at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public PrimitiveType? Primitive { get; set; }

    /// <summary>The mesh drawn: the one set, else the built-in one named.</summary>
    [TemplateIgnore]
    public Mesh? SharedMesh => Mesh is { IsDestroyed: false } m ? m : Primitive is { } p ? PrimitiveMeshes.Get(p) : null;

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
        model = Transform.LocalToWorldMatrix;
        bounds = mesh.Bounds.Transform(model);
        return true;
    }
}
