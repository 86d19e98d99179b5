using System.Numerics;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>Vector helpers for camera moves and thrown objects.</summary>
[LuaExport]
public static class Vector3Util
{
    /// <summary><paramref name="end"/> when the two coincide; otherwise <paramref name="len"/> along the way from start to end.</summary>
    [LuaExport]
    public static Vector3 CalcEndPos(Vector3 start, Vector3 end, float len)
    {
        var way = end - start;
        return way == Vector3.Zero ? end : start + Vector3.Normalize(way) * len;
    }

    /// <summary>
    /// Where the camera goes to have the target on its forward line, moved <paramref name="forwardLen"/>
    /// further along it; <paramref name="moveLen"/> is the length of that move.
    /// </summary>
    [LuaExport]
    public static Vector3 CalcCameraZoomInPos(out float moveLen, Vector3 cameraPos, Vector3 cameraForward, Vector3 targetPos, float forwardLen)
    {
        var f = cameraForward == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(cameraForward);
        var onLine = cameraPos + f * Vector3.Dot(targetPos - cameraPos, f);
        var move = targetPos - onLine + f * forwardLen;
        moveLen = move.Length();
        return cameraPos + move;
    }

    /// <summary>A random tilt of the up vector about the forward axis and a random height for <see cref="RandomParabolaPos"/>.</summary>
    [LuaExport]
    public static void RandomParabolaInit(float minAngle, float maxAngle, float parabolaMin, float parabolaMax, out float offset, out Vector3 parabolaAngleVec)
    {
        var angle = Between(minAngle, maxAngle) * MathF.PI / 180f;
        parabolaAngleVec = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        offset = Between(parabolaMin, parabolaMax);
    }

    /// <summary>
    /// The point and direction at <paramref name="t"/> of an arc from start to end that bulges
    /// <paramref name="offset"/> towards <paramref name="parabolaAngleVec"/> at its middle.
    /// </summary>
    [LuaExport]
    public static void RandomParabolaPos(out Vector3 pos, out Vector3 forward, Vector3 startPos, Vector3 endPos, float t, float offset, Vector3 parabolaAngleVec)
    {
        var v = endPos - startPos;
        var side = Vector3.Cross(v, parabolaAngleVec);
        var n = side == Vector3.Zero ? Vector3.Zero : Vector3.Cross(Vector3.Normalize(side), v);
        var control = startPos + v / 2 + n * offset;
        pos = Bezier.Quadratic(startPos, control, endPos, t);
        forward = Bezier.QuadraticDerivative(startPos, control, endPos, t);
    }

    private static float Between(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);
}
