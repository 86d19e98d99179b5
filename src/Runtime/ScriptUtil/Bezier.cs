using System.Numerics;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class Bezier
{
    /// <summary>The quadratic Bézier point of (p0, p1, p2) at <paramref name="t"/>.</summary>
    [LuaExport]
    public static Vector3 Quadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    /// <summary>The derivative of <see cref="Quadratic"/> at <paramref name="t"/>: the curve's direction of travel.</summary>
    internal static Vector3 QuadraticDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        2 * (1 - t) * (p1 - p0) + 2 * t * (p2 - p1);
}
