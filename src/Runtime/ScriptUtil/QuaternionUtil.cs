using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class QuaternionUtil
{
    /// <summary>Turns the vector about the y axis by <paramref name="angle"/> degrees, in place.</summary>
    [LuaExport]
    public static void Vector3RotateAngle(ref float x, ref float y, ref float z, float angle)
    {
        var turned = Vector3.Transform(new Vector3(x, y, z), Euler.ToQuaternion(new Vector3(0, angle, 0)));
        (x, y, z) = (turned.X, turned.Y, turned.Z);
    }

    [LuaExport]
    public static Vector3 QuaternionToForward(Quaternion quat) => Vector3.Transform(Vector3.UnitZ, quat);

    /// <summary>The rotation looking along (x, y, z), after the parent's world rotation when there is a parent.</summary>
    [LuaExport]
    public static Quaternion LookRotation(SceneObject? parent, float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var look = direction.LengthSquared() < 1e-12f ? Quaternion.Identity : Transform.LookRotation(direction, Vector3.UnitY);
        return parent is null ? look : Quaternion.Concatenate(look, parent.Transform.Rotation);
    }
}
