using System.Numerics;

namespace Moonhost.Engine.Effects;

/// <summary>The emitter's shape: where particles start and their first direction.</summary>
public sealed record ParticleShape
{
    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees, 0 to 90.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;
}
