using System.Numerics;
using System.Runtime.InteropServices;

namespace Moonhost.Engine.UI;

/// <summary>The mesh a graphic builds: vertices and the triangles over them. Graphics that draw their own shape override their mesh build and fill this.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = [];
    private readonly List<int> indices = [];

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public IReadOnlyList<UIVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(vertices);

    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(indices);

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)vertices.Count || (uint)b >= (uint)vertices.Count || (uint)c >= (uint)vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle must use vertices already added");
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds an axis-aligned quad (lower-left to upper-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        int start = vertices.Count;
        vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddQuadIndices(start);
    }

    /// <summary>Adds four vertices given in order (lower left, upper left, upper right, lower right) as a quad.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> corners)
    {
        if (corners.Length != 4) throw new ArgumentException("a quad has four corners", nameof(corners));
        int start = vertices.Count;
        foreach (var v in corners) vertices.Add(v);
        AddQuadIndices(start);
    }

    public UIVertex GetVertex(int index) => vertices[index];

    public void SetVertex(int index, UIVertex vertex) => vertices[index] = vertex;

    private void AddQuadIndices(int start)
    {
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
        indices.Add(start + 2);
        indices.Add(start + 3);
        indices.Add(start);
    }
}
