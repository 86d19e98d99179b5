/*
 * Settles by arithmetic on centres, half axes and corners whether two parallelograms, or a
 * parallelogram and a circle, share a point; touching counts in both. Boxes searches for a
 * separating axis, while BoxCircle first asks Inside about the circle's centre and then measures
 * its distance to each edge through Closest.
 */
using System.Numerics;

namespace Moonhost.Engine.Physics;

/// <summary>Overlap tests of parallelograms (given by centre and half axes) and circles in the plane.</summary>
internal static class Overlap2D
{
    /// <summary>Separating axes: the normals of both shapes' edges.</summary>
    public static bool Boxes(Vector2 ca, Vector2 ax, Vector2 ay, Vector2 cb, Vector2 bx, Vector2 by)
    {
        Span<Vector2> axes = [Perp(ax), Perp(ay), Perp(bx), Perp(by)];
        foreach (var n in axes)
        {
            if (n.LengthSquared() < 1e-20f) continue;
            var distance = MathF.Abs(Vector2.Dot(cb - ca, n));
            // The normals need no unit length, as n scales all three numbers alike. Unit squares
            // of half axes (1,0) and (0,1) with centres 3 apart in x give 3 against 1 + 1 on the x
            // axis: separate.
            var ra = MathF.Abs(Vector2.Dot(ax, n)) + MathF.Abs(Vector2.Dot(ay, n));
            var rb = MathF.Abs(Vector2.Dot(bx, n)) + MathF.Abs(Vector2.Dot(by, n));
            if (distance > ra + rb) return false;
        }
        return true;
    }

    public static bool BoxCircle(Vector2 c, Vector2 ex, Vector2 ey, Vector2 center, float radius)
    {
        // The corners go round the outline, so i and i + 1 share an edge and 3 wraps to 0; Inside
        // relies on this order.
        Span<Vector2> corners = [c - ex - ey, c + ex - ey, c + ex + ey, c - ex + ey];
        if (Inside(corners, center)) return true;
        var r2 = radius * radius;
        for (var i = 0; i < 4; i++)
        {
            if (Vector2.DistanceSquared(Closest(center, corners[i], corners[(i + 1) % 4]), center) <= r2) return true;
        }
        return false;
    }

    private static bool Inside(ReadOnlySpan<Vector2> quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            // A point on the edge's line has no side and is passed over, so the border counts as
            // inside.
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static Vector2 Closest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = Vector2.Dot(ab, ab);
        if (len < 1e-20f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);
}
