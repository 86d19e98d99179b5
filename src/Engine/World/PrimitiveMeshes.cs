/*
 * Builds the engine's basic shapes on demand and keeps one mesh per type. Get looks in a
 * dictionary under a lock and calls the shape's own method on a miss. Those methods add vertices
 * to a MeshBuilder and join them by index, so the order of the Add calls fixes the index
 * arithmetic. Sphere and Capsule share Rows, which sweeps a profile round the Y axis. Winding
 * needs no care here, as the builder turns each triangle to match its normals.
 */
using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>
/// The built-in meshes, made once and shared: a unit cube, a sphere of diameter 1, a 10 x 10
/// plane facing up, a unit quad facing -Z (towards a camera looking along +Z), and a cylinder
/// and a capsule 2 high and 1 across. Every one carries normals and both texture sets.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Steps round the Y axis. A full ring has Segments + 1 = 25 vertices: the last lies on the
    /// first but has texture U 1 instead of 0, so the texture does not run backwards across the
    /// seam.
    /// </summary>
    private const int Segments = 24;
    private const int Rings = 16;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<PrimitiveType, Mesh> Made = [];

    /// <summary>
    /// Callers share the returned mesh, so a change to it shows wherever that shape is used. A
    /// destroyed mesh is built again and replaces the old entry.
    /// </summary>
    public static Mesh Get(PrimitiveType type)
    {
        // Held while building too, so two threads asking at once get the same mesh.
        lock (Gate)
        {
            if (Made.TryGetValue(type, out var mesh) && !mesh.IsDestroyed) return mesh;
            mesh = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Sphere => Sphere(),
                PrimitiveType.Plane => Plane(),
                PrimitiveType.Quad => Quad(),
                PrimitiveType.Cylinder => Cylinder(),
                PrimitiveType.Capsule => Capsule(),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such built-in mesh"),
            };
            Made[type] = mesh;
            return mesh;
        }
    }

    private static Mesh Cube()
    {
        var b = new MeshBuilder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, so its corners go round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // On the four side faces this comes out as +Y, so the texture stands upright: for n =
            // +X, u is -Z and v is +Y. On the top and bottom the cross product with UnitY would be
            // zero, hence UnitX for u there.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // Each face gets four vertices of its own, 24 in all, because a shared corner could
            // hold only one normal.
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.ToMesh("Cube");
    }

    private static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.ToMesh("Quad");
    }

    private static Mesh Plane()
    {
        const int cells = 10;
        var b = new MeshBuilder();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(x - cells / 2f, 0, z - cells / 2f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Rows are 11 vertices long: cell x = 2, z = 1 starts at 13 and is joined with 14,
                // 25 and 24.
                var i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    private static Mesh Sphere()
    {
        var b = new MeshBuilder();
        Rows(b, Rings, ring =>
        {
            // Runs from the top pole at ring 0 through the equator at ring 8 to the bottom pole at
            // ring 16.
            var theta = MathF.PI * ring / Rings;
            return (MathF.Sin(theta) * 0.5f, MathF.Cos(theta) * 0.5f, 0f);
        });
        return b.ToMesh("Sphere");
    }

    private static Mesh Capsule()
    {
        var b = new MeshBuilder();
        const int half = Rings / 2;
        // Each hemisphere keeps its own rows; the equators of the two meet at y = ±0.5.
        Rows(b, half * 2 + 1, row =>
        {
            var top = row <= half;
            // Rows 8 and 9 both get k = 8, the equator, once at y = 0.5 and once at y = -0.5. The
            // band between them is the straight side, and row 17 ends at the bottom pole with k =
            // 16.
            var k = top ? row : row - 1;
            var theta = MathF.PI * k / (half * 2);
            return (MathF.Sin(theta) * 0.5f, MathF.Cos(theta) * 0.5f + (top ? 0.5f : -0.5f), top ? 0.5f : -0.5f);
        });
        return b.ToMesh("Capsule");
    }

    /// <summary>Rings of vertices round the Y axis; each row gives its radius, height and the centre its normal points away from.</summary>
    private static void Rows(MeshBuilder b, int rows, Func<int, (float Radius, float Y, float CenterY)> row)
    {
        var start = b.VertexCount;
        for (var r = 0; r <= rows; r++)
        {
            var (radius, y, cy) = row(r);
            for (var s = 0; s <= Segments; s++)
            {
                var phi = 2f * MathF.PI * s / Segments;
                var p = new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius);
                var n = p - new Vector3(0, cy, 0);
                // A vertex lying on its centre has no direction, and normalizing a zero vector
                // gives NaN. It points up or down by the sign of y instead, with 0 counted as up.
                if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY * MathF.Sign(y == 0 ? 1 : y);
                b.Add(p, n, new Vector2(s / (float)Segments, 1f - r / (float)rows));
            }
        }
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var i = start + r * (Segments + 1) + s;
                // At a pole a whole row falls on one point, so one triangle of each quad has no
                // area; the builder drops it.
                b.Quad(i, i + 1, i + Segments + 2, i + Segments + 1);
            }
        }
    }

    private static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        for (var s = 0; s <= Segments; s++)
        {
            var phi = 2f * MathF.PI * s / Segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            // Top and bottom vertices alternate: step s has its top at 2s and its bottom at 2s +
            // 1, which the quads below rely on.
            b.Add(dir * 0.5f + Vector3.UnitY, dir, new Vector2(s / (float)Segments, 1));
            b.Add(dir * 0.5f - Vector3.UnitY, dir, new Vector2(s / (float)Segments, 0));
        }
        for (var s = 0; s < Segments; s++)
            b.Quad(s * 2, s * 2 + 2, s * 2 + 3, s * 2 + 1);
        foreach (var y in new[] { 1f, -1f })
        {
            // The caps repeat the rim with their own vertices, since their normals point along Y
            // while those of the side point outwards.
            var n = Vector3.UnitY * y;
            var centre = b.Add(n, n, new Vector2(0.5f, 0.5f));
            var first = b.VertexCount;
            for (var s = 0; s <= Segments; s++)
            {
                var phi = 2f * MathF.PI * s / Segments;
                var x = MathF.Cos(phi);
                var z = MathF.Sin(phi);
                b.Add(new Vector3(x * 0.5f, y, z * 0.5f), n, new Vector2(x * 0.5f + 0.5f, z * 0.5f + 0.5f));
            }
            // A fan round the centre. The same order serves both caps because the builder turns
            // the triangles of whichever faces the wrong way.
            for (var s = 0; s < Segments; s++)
                b.Triangle(centre, first + s, first + s + 1);
        }
        return b.ToMesh("Cylinder");
    }
}
