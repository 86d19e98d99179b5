using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>
/// Collects vertices and triangles for meshes made in code. Triangles may be given in either
/// order: <see cref="ToMesh"/> turns each so its front faces where its vertex normals point.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    public int VertexCount => _positions.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (face.LengthSquared() < 1e-14f) return;
        var outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh ToMesh(string name)
    {
        var uv = _uv.ToArray();
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = uv,
            Uv2 = (Vector2[])uv.Clone(),
        };
        mesh.SetTriangles(_triangles.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
