using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Effects;

/// <summary>Writes particles into a mesh as quads spanned by a camera's right and up, reusing its arrays.</summary>
internal static class ParticleQuads
{
    public static void Write(Mesh mesh, ParticleBuffer p, Vector3 right, Vector3 up, out Bounds bounds)
    {
        var quads = p.Capacity;
        if (mesh.VertexCount != quads * 4 || mesh.Colors.Length != quads * 4) Allocate(mesh, quads);
        var n = p.Count;
        var vertices = mesh.Vertices;
        var position = p.Position.AsSpan(0, n);
        var size = p.Size.AsSpan(0, n);
        var color = p.Color.AsSpan(0, n);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var largest = 0f;
        // The arrays hold four vertices for every particle up to the capacity (checked above), so the
        // loop writes through references instead of checking each of its eight stores.
        ref var vertex = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref var tint = ref Unsafe.As<Color, Vector4>(ref MemoryMarshal.GetArrayDataReference(mesh.Colors));
        for (var i = 0; i < position.Length; i++)
        {
            var c = position[i];
            var half = size[i] * 0.5f;
            var r = right * half;
            var u = up * half;
            ref var q = ref Unsafe.Add(ref vertex, i * 4);
            q = c - r - u;
            Unsafe.Add(ref q, 1) = c + r - u;
            Unsafe.Add(ref q, 2) = c + r + u;
            Unsafe.Add(ref q, 3) = c - r + u;
            var k = color[i];
            ref var t = ref Unsafe.Add(ref tint, i * 4);
            t = k;
            Unsafe.Add(ref t, 1) = k;
            Unsafe.Add(ref t, 2) = k;
            Unsafe.Add(ref t, 3) = k;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
            if (half > largest) largest = half;
        }
        // Centres, grown by the largest quad's half-diagonal whichever way it faces.
        var extent = new Vector3(largest * 1.4143f);
        var low = min - extent;
        var high = max + extent;
        // Quads past the live count stay at one point, so they cover no pixel.
        var rest = p.Count * 4;
        Array.Fill(vertices, Vector3.Zero, rest, vertices.Length - rest);
        bounds = p.Count == 0 ? default : Bounds.FromMinMax(low, high);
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
