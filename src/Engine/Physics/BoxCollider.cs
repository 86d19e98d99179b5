/*
 * Keeps a box's world centre and three half-edge vectors, and answers bounds, support and ray
 * queries. UpdateShape fills that cache and must run before ComputeBounds, Support or InnerPoint
 * reads it, an order the base class's refresh follows. Ray tests instead take the ray into the
 * box's own space through the inverse matrix, where the unscaled size applies.
 */
using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and stretched with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _worldCenter;
    private Vector3 _ex, _ey, _ez;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override Vector3 InnerPoint => _worldCenter;

    private protected override void UpdateShape(in Matrix4x4 world)
    {
        _worldCenter = Vector3.Transform(Center, world);
        var h = _size * 0.5f;
        _ex = new Vector3(world.M11, world.M12, world.M13) * h.X;
        _ey = new Vector3(world.M21, world.M22, world.M23) * h.Y;
        _ez = new Vector3(world.M31, world.M32, world.M33) * h.Z;
    }

    /// <summary>
    /// The extent on each world axis sums the half-edges' absolute parts: a unit cube turned 45
    /// degrees about z reaches 0.354 + 0.354 = 0.707 in x.
    /// </summary>
    private protected override Bounds ComputeBounds() =>
        new(_worldCenter, Vector3.Abs(_ex) + Vector3.Abs(_ey) + Vector3.Abs(_ez));

    /// <summary>
    /// Taking each half-edge with the sign of its dot product lands on the farthest corner; a zero
    /// dot counts as positive.
    /// </summary>
    internal override Vector3 Support(Vector3 d) =>
        _worldCenter + Sign(Vector3.Dot(d, _ex)) * _ex + Sign(Vector3.Dot(d, _ey)) * _ey + Sign(Vector3.Dot(d, _ez)) * _ez;

    /// <summary>The slab test in the box's own space, where it is axis-aligned; the ray's parameter is the same there.</summary>
    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = InverseMatrix;
        var o = Vector3.Transform(ray.Origin, inv);
        // Left unnormalized so distances stay in world terms: with scale 2, size 2, origin x -5
        // and direction 1, the local ray runs from -2.5 at 0.5 and meets -1 at 3.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var h = _size * 0.5f;
        var min = Center - h;
        var max = Center + h;
        var slab = new Slab(float.NegativeInfinity, float.PositiveInfinity);
        for (var i = 0; i < 3; i++)
        {
            if (!slab.Cut(i, o[i], d[i], min[i], max[i])) return false;
        }
        // A negative entry means the box surrounds the origin or was entered behind it, so no hit.
        if (slab.Axis < 0 || slab.Enter < 0f || slab.Enter > maxDistance) return false;
        distance = slab.Enter;
        var local = Vector3.Zero;
        local[slab.Axis] = slab.Side;
        normal = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(inv)));
        return true;
    }

    private static float Sign(float v) => v >= 0f ? 1f : -1f;
}
