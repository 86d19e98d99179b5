namespace Moonhost.Engine.Effects;

/// <summary>Where particles are born and which way they first move.</summary>
public enum ParticleShapeType
{
    /// <summary>At the emitter, moving along its forward axis.</summary>
    Point = 0,

    /// <summary>Inside a ball of the shape's radius, moving outward.</summary>
    Sphere = 1,

    /// <summary>Inside the upper half (+Y) of that ball, moving outward.</summary>
    Hemisphere = 2,

    /// <summary>On a disc of the radius across the forward axis, moving out of it within the cone's angle.</summary>
    Cone = 3,

    /// <summary>Inside a box of the shape's size, moving along the forward axis.</summary>
    Box = 4,

    /// <summary>On a disc of the radius in the XY plane, moving outward in that plane.</summary>
    Circle = 5,
}
