/*
 * Keeps a rectangle's world centre and two half-edge vectors, refreshed by UpdateShape before
 * ComputeBounds reads them. Bounds and overlap tests use these world values, while point and ray
 * tests map their input back into the object's space and compare with the unscaled size. A shape
 * flattened by zero scale cannot be mapped back, so those two tests report no hit.
 */
using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned and stretched with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private Vector2 _center, _ex, _ey;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // The absolute value keeps the minimum corner at or below the maximum in the ray test,
            // and half sizes non-negative in the point test.
            _size = Vector2.Abs(value);
            ShapeChanged();
        }
    }

    internal Vector2 WorldCenter => _center;

    internal Vector2 HalfX => _ex;

    internal Vector2 HalfY => _ey;

    private protected override void UpdateShape()
    {
        _center = ToWorld(Offset);
        _ex = AxisX * (_size.X * 0.5f);
        _ey = AxisY * (_size.Y * 0.5f);
    }

    private protected override Bounds ComputeBounds()
    {
        // Adding absolute parts covers a turned rectangle; depth is zero because the shape lies in
        // the plane z = 0.
        var e = Vector2.Abs(_ex) + Vector2.Abs(_ey);
        return new Bounds(new Vector3(_center, 0f), new Vector3(e, 0f));
    }

    internal override bool ContainsPlaced(Vector2 point)
    {
        if (!ToLocal(point, out var local)) return false;
        var d = Vector2.Abs(local - Offset);
        var h = _size * 0.5f;
        // Edges count as inside. Scale needs no handling here, since ToLocal has already divided
        // it out.
        return d.X <= h.X && d.Y <= h.Y;
    }

    internal override bool RaycastPlaced(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        // The direction skips the translation and keeps its mapped length, so the slab's entry
        // value is also the world distance.
        if (!ToLocal(origin, out var o) || !ToLocal(direction, out var d, isDirection: true)) return false;
        var min = Offset - _size * 0.5f;
        var max = Offset + _size * 0.5f;
        // A ray that starts inside enters at 0.
        var slab = new Slab(0f, maxDistance);
        if (!slab.Cut(0, o.X, d.X, min.X, max.X) || !slab.Cut(1, o.Y, d.Y, min.Y, max.Y)) return false;
        distance = slab.Enter;
        // With no entry face recorded, the normal stays opposite to the ray.
        if (slab.Axis >= 0)
        {
            // Normals go through the inverse transpose, so they stay square to stretched faces.
            var local = slab.Axis == 0 ? new Vector2(slab.Side, 0) : new Vector2(0, slab.Side);
            // The inverse transpose without its division by the determinant; normalizing removes
            // the size but not the sign. With AxisX (2, 0) and AxisY (0, 1), local (0, 1) gives
            // (0, 2), then (0, 1).
            var n = new Vector2(local.X * AxisY.Y - local.Y * AxisX.Y, -local.X * AxisY.X + local.Y * AxisX.X);
            normal = n.LengthSquared() > 1e-20f ? Vector2.Normalize(n) : -direction;
            // Scaled by the determinant, whose sign a mirroring scale flips; an entry normal faces the ray.
            if (Vector2.Dot(normal, direction) > 0f) normal = -normal;
        }
        return true;
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D box => Overlap2D.Boxes(_center, _ex, _ey, box._center, box._ex, box._ey),
        CircleCollider2D circle => Overlap2D.BoxCircle(_center, _ex, _ey, circle.WorldCenter, circle.WorldRadius),
        _ => false,
    };
}
