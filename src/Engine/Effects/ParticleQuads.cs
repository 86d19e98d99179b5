using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Effects;

/// <summary>Writes particles into a mesh as quads spanned by a camera's right and up, reusing its arrays.</summary>
internal static class ParticleQuads
{
    public static void Write(Mesh mesh, ParticleBuffer p, Vector3 right, Vector3 up, out Bounds bounds)
    {
        var quads = p.Capacity;
        if (mesh.VertexCount != quads * 4) Allocate(mesh, quads);
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < p.Count; i++)
        {
            var c = p.Position[i];
            var half = p.Size[i] * 0.5f;
            var r = right * half;
            var u = up * half;
            var v = i * 4;
            vertices[v] = c - r - u;
            vertices[v + 1] = c + r - u;
            vertices[v + 2] = c + r + u;
            vertices[v + 3] = c - r + u;
            var color = p.Color[i];
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
            var extent = new Vector3(half * 1.4143f);
            min = Vector3.Min(min, c - extent);
            max = Vector3.Max(max, c + extent);
        }
        // Quads past the live count stay at one point, so they cover no pixel.
        var rest = p.Count * 4;
        Array.Fill(vertices, Vector3.Zero, rest, vertices.Length - rest);
        bounds = p.Count == 0 ? default : Bounds.FromMinMax(min, max);
        mesh.Bounds = bounds;
        mesh.MarkChanged();
    }

    private static void Allocate(Mesh mesh, int quads)
    {
        var uv = new Vector2[quads * 4];
        var tris = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(0, 1);
            // Clockwise seen from the camera, as the sprite quad is.
            var t = q * 6;
            tris[t] = v;
            tris[t + 1] = v + 3;
            tris[t + 2] = v + 2;
            tris[t + 3] = v;
            tris[t + 4] = v + 2;
            tris[t + 5] = v + 1;
        }
        mesh.Vertices = new Vector3[quads * 4];
        mesh.Normals = [];
        mesh.Uv = uv;
        mesh.Colors = new Color[quads * 4];
        mesh.SetTriangles(tris, 0);
    }
}
