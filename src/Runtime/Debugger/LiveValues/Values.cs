using System.Numerics;
using Debugger.Script.Struct;

namespace Debugger.Script;

/// <summary>Between the engine's vectors and the wire's value records; a missing record keeps the current value.</summary>
internal static class Values
{
    public static Vec2 Of(Vector2 v) => new() { x = v.X, y = v.Y };

    public static Vec3 Of(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    public static Quat Of(Quaternion q) => new() { x = q.X, y = q.Y, z = q.Z, w = q.W };

    public static Vector2 Of(Vec2? v, Vector2 current) => v == null ? current : new(v.x, v.y);

    public static Vector3 Of(Vec3? v, Vector3 current) => v == null ? current : new(v.x, v.y, v.z);

    public static Quaternion Of(Quat? q, Quaternion current) => q == null ? current : new(q.x, q.y, q.z, q.w);
}
