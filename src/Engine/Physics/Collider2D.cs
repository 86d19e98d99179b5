using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// A 2D shape in the world's XY plane, placed by its object's transform (its turn about Z and
/// its scale in X and Y). 2D queries hit shapes that contain their starting point, at distance 0.
/// </summary>
public abstract class Collider2D : PhysicsShape
{
    private Vector2 _offset;

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The 2D part of the world matrix: x' = x·A + y·B + T.</summary>
    private protected Vector2 AxisX { get; private set; }

    private protected Vector2 AxisY { get; private set; }

    private protected Vector2 Translation { get; private set; }

    public bool OverlapPoint(Vector2 point)
    {
        UpdateWorldShape();
        return ContainsPlaced(point);
    }

    internal override void UpdateWorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        AxisX = new Vector2(m.M11, m.M12);
        AxisY = new Vector2(m.M21, m.M22);
        Translation = new Vector2(m.M41, m.M42);
        UpdateShape();
        WorldBounds = ComputeBounds();
    }

    private protected Vector2 ToWorld(Vector2 local) => local.X * AxisX + local.Y * AxisY + Translation;

    /// <summary>Back into the shape's own space; false when a zero scale flattened it.</summary>
    private protected bool ToLocal(Vector2 world, out Vector2 local, bool isDirection = false)
    {
        var det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        local = default;
        if (MathF.Abs(det) < 1e-20f || !float.IsFinite(det)) return false;
        var p = isDirection ? world : world - Translation;
        local = new Vector2((p.X * AxisY.Y - p.Y * AxisY.X) / det, (AxisX.X * p.Y - AxisX.Y * p.X) / det);
        return true;
    }

    private protected abstract void UpdateShape();

    private protected abstract Bounds ComputeBounds();

    internal abstract bool ContainsPlaced(Vector2 point);

    /// <summary>The entry distance and normal of a ray with a unit direction, against the shape as last placed; 0 when it starts inside.</summary>
    internal abstract bool RaycastPlaced(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    /// <summary>Whether the two placed shapes overlap (touching counts).</summary>
    internal abstract bool Overlaps(Collider2D other);

    private protected override void Join(PhysicsWorld world) => world.Add(this);

    private protected override void Leave(PhysicsWorld world) => world.Remove(this);
}
