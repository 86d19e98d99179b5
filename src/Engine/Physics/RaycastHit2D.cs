using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Physics;

/// <summary>Where a 2D ray met a 2D collider; an empty hit (no collider) means none.</summary>
/// <param name="Fraction">The distance as a part of the ray's length; 0 for an unlimited ray.</param>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, float Fraction, Collider2D? Collider)
{
    public bool Hit => Collider is not null;

    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
