/*
 * Keeps a circle's world centre and radius, so point, ray and overlap tests run directly in world
 * space without mapping back through the transform. UpdateShape must refresh both values before
 * ComputeBounds or a query reads them. Overlaps handles circles itself and passes boxes to the
 * shared box-circle test.
 */
using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>A circle around <see cref="Collider2D.Offset"/>; it stays round under uneven scale, taking the larger stretch.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private Vector2 _center;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value);
    }

    internal Vector2 WorldCenter => _center;

    internal float WorldRadius => _worldRadius;

    private protected override void UpdateShape()
    {
        _center = ToWorld(Offset);
        // Axis lengths are the stretches: radius 0.5 under scale (3, 1) becomes 1.5.
        _worldRadius = _radius * MathF.Max(AxisX.Length(), AxisY.Length());
    }

    private protected override Bounds ComputeBounds() => new(new Vector3(_center, 0f), new Vector3(_worldRadius, _worldRadius, 0f));

    internal override bool ContainsPlaced(Vector2 point) => Vector2.DistanceSquared(point, _center) <= _worldRadius * _worldRadius;

    internal override bool RaycastPlaced(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        var oc = origin - _center;
        // Squared distance to the centre less the squared radius: zero or below means the ray
        // starts in or on the circle and hits at 0.
        var c = Vector2.Dot(oc, oc) - _worldRadius * _worldRadius;
        if (c <= 0f) return true;
        var b = Vector2.Dot(oc, direction);
        // From outside, a positive value means the ray is heading away from the centre.
        if (b > 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        // The nearer root of the quadratic, whose leading term is 1 only for a unit direction.
        // From (-5, 0) along (1, 0) at a unit circle on the origin: c = 24, b = -5, disc = 1,
        // distance 4.
        distance = -b - MathF.Sqrt(disc);
        if (distance > maxDistance) return false;
        var n = origin + direction * distance - _center;
        // A hit point practically at the centre, as with a tiny radius, has no usable outward
        // direction.
        normal = n.LengthSquared() > 1e-20f ? Vector2.Normalize(n) : -direction;
        return true;
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D circle => Vector2.Distance(_center, circle._center) <= _worldRadius + circle._worldRadius,
        BoxCollider2D box => Overlap2D.BoxCircle(box.WorldCenter, box.HalfX, box.HalfY, _center, _worldRadius),
        _ => false,
    };
}
