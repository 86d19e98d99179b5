using System.Numerics;

namespace Moonhost.Engine.Physics;

/// <summary>
/// Whether two convex shapes overlap (touching counts): the Gilbert-Johnson-Keerthi search for
/// the origin inside their Minkowski difference, built up from support points. It stops after
/// a fixed number of steps, so no pair of shapes can keep it going.
/// </summary>
internal static class Gjk
{
    private const int MaxSteps = 64;
    private const float Epsilon = 1e-9f;

    public static bool Intersects<TA, TB>(in TA a, in TB b) where TA : IConvexShape where TB : IConvexShape
    {
        var d = b.InnerPoint - a.InnerPoint;
        if (d.LengthSquared() < Epsilon) return true;
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(a, b, d);
        var count = 1;
        d = -s[0];
        for (var step = 0; step < MaxSteps; step++)
        {
            if (d.LengthSquared() < Epsilon) return true;
            var p = Support(a, b, d);
            if (Vector3.Dot(p, d) < 0f) return false;
            s[count++] = p;
            if (Next(s, ref count, ref d)) return true;
        }
        // Out of steps only for shapes that graze: call it touching.
        return true;
    }

    private static Vector3 Support<TA, TB>(in TA a, in TB b, Vector3 d) where TA : IConvexShape where TB : IConvexShape =>
        a.Support(d) - b.Support(-d);

    /// <summary>Keeps the part of the simplex nearest the origin and the direction towards it; true when the simplex holds the origin.</summary>
    private static bool Next(Span<Vector3> s, ref int count, ref Vector3 d) => count switch
    {
        2 => Line(s, ref count, ref d),
        3 => Triangle(s, ref count, ref d),
        _ => Tetrahedron(s, ref count, ref d),
    };

    // In every case the newest point is the last one, "a".
    private static bool Line(Span<Vector3> s, ref int count, ref Vector3 d) => EdgeAb(s, ref count, ref d, s[1], s[0], s[0] - s[1], -s[1]);

    private static bool Triangle(Span<Vector3> s, ref int count, ref Vector3 d)
    {
        var a = s[2];
        var b = s[1];
        var c = s[0];
        var ab = b - a;
        var ac = c - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0f)
        {
            if (Vector3.Dot(ac, ao) > 0f)
            {
                s[0] = c;
                s[1] = a;
                count = 2;
                d = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return false;
            }
            return EdgeAb(s, ref count, ref d, a, b, ab, ao);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0f) return EdgeAb(s, ref count, ref d, a, b, ab, ao);
        var side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < Epsilon) return true;
        if (side > 0f)
        {
            d = abc;
        }
        else
        {
            s[0] = b;
            s[1] = c;
            d = -abc;
        }
        s[2] = a;
        count = 3;
        return false;
    }

    private static bool EdgeAb(Span<Vector3> s, ref int count, ref Vector3 d, Vector3 a, Vector3 b, Vector3 ab, Vector3 ao)
    {
        s[0] = b;
        s[1] = a;
        count = 2;
        if (Vector3.Dot(ab, ao) > 0f)
        {
            d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            if (d.LengthSquared() < Epsilon * ab.LengthSquared()) return true;
        }
        else
        {
            s[0] = a;
            count = 1;
            d = ao;
        }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int count, ref Vector3 d)
    {
        var a = s[3];
        var b = s[2];
        var c = s[1];
        var dd = s[0];
        var ao = -a;
        var abc = Vector3.Cross(b - a, c - a);
        // A flat tetrahedron has no inside; go on with its newest face.
        if (MathF.Abs(Vector3.Dot(abc, dd - a)) < Epsilon) return Face(s, ref count, ref d, c, b, a);
        var acd = Vector3.Cross(c - a, dd - a);
        var adb = Vector3.Cross(dd - a, b - a);
        // Face normals pointing away from the vertex across from them.
        if (Vector3.Dot(abc, dd - a) > 0f) abc = -abc;
        if (Vector3.Dot(acd, b - a) > 0f) acd = -acd;
        if (Vector3.Dot(adb, c - a) > 0f) adb = -adb;
        if (Vector3.Dot(abc, ao) > 0f) return Face(s, ref count, ref d, c, b, a);
        if (Vector3.Dot(acd, ao) > 0f) return Face(s, ref count, ref d, dd, c, a);
        if (Vector3.Dot(adb, ao) > 0f) return Face(s, ref count, ref d, b, dd, a);
        return true;
    }

    private static bool Face(Span<Vector3> s, ref int count, ref Vector3 d, Vector3 c, Vector3 b, Vector3 a)
    {
        s[0] = c;
        s[1] = b;
        s[2] = a;
        count = 3;
        return Triangle(s, ref count, ref d);
    }
}
