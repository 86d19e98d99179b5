/*
 * Solves where a ray first meets a ball or a capsule, as distances along a ray direction that must
 * have unit length. RayCapsule handles the cylinder itself, leaves the rounded ends to RaySphere
 * and keeps the smallest distance; ClosestOnSegment tells it whether the ray starts inside.
 */
using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>Closed-form ray tests for round shapes. A ray that starts inside a shape does not hit it.</summary>
internal static class Shapes
{
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var oc = ray.Origin - center;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - radius * radius;
        if (c <= 0f) return false;
        if (b > 0f) return false;
        // With a unit direction the equation is t² + 2bt + c = 0. A ball of radius 1 lying 5 ahead
        // gives b = -5, c = 24, disc = 1 and distance 4.
        var disc = b * b - c;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0f;
    }

    /// <summary>The nearest of the body (a cylinder between the ends) and the two end balls.</summary>
    public static bool RayCapsule(in Ray ray, Vector3 a, Vector3 b, float radius, out float distance)
    {
        distance = 0f;
        if (Vector3.DistanceSquared(ClosestOnSegment(ray.Origin, a, b), ray.Origin) <= radius * radius) return false;
        var best = float.PositiveInfinity;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = ray.Origin - a;
            var bard = Vector3.Dot(ba, ray.Direction);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(ray.Direction, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba - bard * bard;
            // Near 0 the ray runs along the axis and can enter only through an end ball.
            if (qa > 1e-12f * baba)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                var h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(h)) / qa;
                    var y = baoa + t * bard;
                    // y is the place along the axis, 0 at a and baba at b; beyond them the end
                    // balls decide.
                    if (t >= 0f && y > 0f && y < baba) best = t;
                }
            }
        }
        if (RaySphere(ray, a, radius, out var ta)) best = MathF.Min(best, ta);
        if (RaySphere(ray, b, radius, out var tb)) best = MathF.Min(best, tb);
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = Vector3.Dot(ab, ab);
        // Ends that coincide would make the division below 0 by 0.
        if (len < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }
}
