using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// A capsule: a segment along the object's x, y or z axis (<see cref="Direction"/> 0, 1 or 2)
/// swept by a ball, <see cref="Height"/> long from end to end. The length follows the stretch
/// along its axis, the radius the largest stretch across it; shorter than its width, it is a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _a, _b;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetLength(ref _height, value);
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "0 (x), 1 (y) or 2 (z)");
            ShapeChanged();
        }
    }

    internal override Vector3 InnerPoint => (_a + _b) * 0.5f;

    private protected override void UpdateShape(in Matrix4x4 world)
    {
        var center = Vector3.Transform(Center, world);
        Vector3 axis = _direction switch
        {
            0 => new(world.M11, world.M12, world.M13),
            1 => new(world.M21, world.M22, world.M23),
            _ => new(world.M31, world.M32, world.M33),
        };
        var s = AxisScales(world);
        var across = _direction switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        _worldRadius = _radius * across;
        var length = axis.Length();
        var half = MathF.Max(_height * 0.5f * length - _worldRadius, 0f);
        var unit = length > 1e-12f ? axis / length : Vector3.UnitY;
        _a = center - unit * half;
        _b = center + unit * half;
    }

    private protected override Bounds ComputeBounds() =>
        Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));

    internal override Vector3 Support(Vector3 d)
    {
        var end = Vector3.Dot(d, _b - _a) >= 0f ? _b : _a;
        return end + SphereCollider.SafeNormalize(d) * _worldRadius;
    }

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Shapes.RayCapsule(ray, _a, _b, _worldRadius, out distance)) return false;
        var p = ray.GetPoint(distance);
        normal = SphereCollider.SafeNormalize(p - Shapes.ClosestOnSegment(p, _a, _b));
        return true;
    }
}
