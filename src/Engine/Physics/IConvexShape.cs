using System.Numerics;

namespace Moonhost.Engine.Physics;

/// <summary>A convex shape known by its farthest point in any direction, which is all the overlap test needs.</summary>
internal interface IConvexShape
{
    Vector3 Support(Vector3 direction);

    Vector3 InnerPoint { get; }
}
