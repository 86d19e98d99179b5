/*
 * Keeps a ball's world-space centre and radius cached: UpdateShape derives both from the local
 * values and the world matrix, and the bounds, support point and raycast read only that cache, so
 * they are right only after it has run.
 */
using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>A ball around <see cref="Collider.Center"/>; it stays round under uneven scale, taking the largest stretch.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value);
    }

    internal Vector3 WorldCenter => _worldCenter;

    internal float WorldRadius => _worldRadius;

    internal override Vector3 InnerPoint => _worldCenter;

    private protected override void UpdateShape(in Matrix4x4 world)
    {
        _worldCenter = Vector3.Transform(Center, world);
        var s = AxisScales(world);
        // A radius of 0.5 under axis scales (1, 3, 2) becomes 0.5 * 3 = 1.5.
        _worldRadius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private protected override Bounds ComputeBounds() => new(_worldCenter, new Vector3(_worldRadius));

    internal override Vector3 Support(Vector3 d) => _worldCenter + SafeNormalize(d) * _worldRadius;

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Shapes.RaySphere(ray, _worldCenter, _worldRadius, out distance)) return false;
        normal = SafeNormalize(ray.GetPoint(distance) - _worldCenter);
        return true;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        // A vector too short to divide by yields straight up, so Support with a zero direction
        // still returns a surface point instead of NaN.
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}
