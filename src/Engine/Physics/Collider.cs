using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// A 3D shape on an object that rays hit and triggers overlap, placed by the object's
/// transform, rotation and scale included. Nothing moves it but its transform: there are no
/// dynamics. A trigger tells <see cref="ITriggerHandler"/>s of its overlaps (rays hit triggers
/// too, unless asked not to).
/// </summary>
public abstract class Collider : PhysicsShape, IConvexShape
{
    private Vector3 _center;

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    internal Matrix4x4 WorldMatrix { get; private set; }

    internal Matrix4x4 InverseMatrix { get; private set; }

    /// <summary>Where the ray first meets the shape within <paramref name="maxDistance"/>; a ray that starts inside does not.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        UpdateWorldShape();
        return RaycastPlaced(ray, maxDistance, out hit);
    }

    /// <summary>As <see cref="Raycast"/>, against the shape as last placed.</summary>
    internal bool RaycastPlaced(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (IsFlat || !ray.IsValid || !(maxDistance >= 0f)) return false;
        if (!WorldBounds.IntersectRay(ray, maxDistance, out _)) return false;
        if (!RaycastShape(ray, maxDistance, out var distance, out var normal) || !(distance <= maxDistance)) return false;
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }

    /// <summary>True when a zero scale squashed the shape to nothing a ray could enter.</summary>
    internal bool IsFlat { get; private set; }

    /// <summary>Refreshes the world matrices and box from the transform.</summary>
    internal override void UpdateWorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        WorldMatrix = m;
        IsFlat = !Matrix4x4.Invert(m, out var inv) || !float.IsFinite(inv.M11 + inv.M22 + inv.M33 + inv.M41 + inv.M42 + inv.M43);
        InverseMatrix = IsFlat ? Matrix4x4.Identity : inv;
        UpdateShape(m);
        WorldBounds = ComputeBounds();
    }

    /// <summary>Takes the new world matrix; the subclass keeps what its queries need.</summary>
    private protected abstract void UpdateShape(in Matrix4x4 world);

    private protected abstract Bounds ComputeBounds();

    /// <summary>The entry distance and world normal of a valid ray against the world shape.</summary>
    private protected abstract bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The farthest point of the world shape along <paramref name="direction"/>.</summary>
    internal abstract Vector3 Support(Vector3 direction);

    /// <summary>A point inside the world shape, where overlap searches start.</summary>
    internal abstract Vector3 InnerPoint { get; }

    Vector3 IConvexShape.Support(Vector3 direction) => Support(direction);

    Vector3 IConvexShape.InnerPoint => InnerPoint;

    private protected override void Join(PhysicsWorld world) => world.Add(this);

    private protected override void Leave(PhysicsWorld world) => world.Remove(this);

    /// <summary>The lengths of the world matrix's axes: how much the shape is stretched along its own x, y and z.</summary>
    private protected static Vector3 AxisScales(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
