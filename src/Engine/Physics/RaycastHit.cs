using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance along the ray.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
