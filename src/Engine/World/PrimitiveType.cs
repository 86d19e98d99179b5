namespace Moonhost.Engine.World;

/// <summary>The built-in meshes, numbered as scripts know them.</summary>
public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}
