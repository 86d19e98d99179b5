/*
 * Collects UI geometry in two lists that grow together: vertices, and indices that name them in
 * threes. Vertices go in first, then the triangles over them; the quad methods do both steps at
 * once. Added geometry stays until Clear, so one helper can gather several shapes in a row.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Core;

/// <summary>The mesh a graphic builds: vertices and the triangles over them. Graphics that draw their own shape override their mesh build and fill this.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    /// <summary>
    /// A view straight into the list's storage. Don't add or clear while holding it, since a list
    /// that grows moves to a new array and leaves the span on the old one.
    /// </summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        // Both lists must empty together, or old indices would point at vertices that are gone.
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        // The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the same
        // comparison. Nothing is added when any index fails.
        if ((uint)a >= (uint)_vertices.Count || (uint)b >= (uint)_vertices.Count || (uint)c >= (uint)_vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle must use vertices already added");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds an axis-aligned quad (lower-left to upper-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // Read before the vertices go in, so it is the index of the lower-left corner.
        int start = _vertices.Count;
        _vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        _vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        _vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddQuadIndices(start);
    }

    /// <summary>Adds four vertices given in order (lower left, upper left, upper right, lower right) as a quad.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> corners)
    {
        // AddQuadIndices refers to start + 3, so fewer corners would leave indices without a
        // vertex.
        if (corners.Length != 4) throw new ArgumentException("a quad has four corners", nameof(corners));
        int start = _vertices.Count;
        foreach (var v in corners) _vertices.Add(v);
        AddQuadIndices(start);
    }

    /// <summary>
    /// Returns a copy, as UIVertex is a struct; changes take effect only through SetVertex.
    /// </summary>
    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>
    /// Callers add the four vertices first, as indices are not checked here. The triangles 0-1-2
    /// and 2-3-0 share a diagonal and both wind clockwise with y up.
    /// </summary>
    private void AddQuadIndices(int start)
    {
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        _indices.Add(start + 2);
        _indices.Add(start + 3);
        _indices.Add(start);
    }
}
