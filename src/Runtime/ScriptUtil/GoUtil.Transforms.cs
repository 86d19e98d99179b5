/*
 * Places, turns and scales scene objects for Lua scripts, and converts points and directions
 * between world and local space. Each method resolves its object to a Transform and reads or
 * writes it directly, so nothing is remembered between calls. A missing main object raises the
 * null-reference error from Required, except in SetPositionAndScale and SetReverseTransform, which
 * do nothing, and GetDistance, which returns 0. An optional parent that is missing means world
 * space. Vector results go back as separate out or ref numbers.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;

namespace Script.Util;

// World and local placement. Vectors cross as separate numbers so a call allocates nothing.
public static partial class GoUtil
{
    [LuaExport]
    public static void SetPosition(EngineObject go, float x, float y, float z) => Required(go).Transform.Position = new Vector3(x, y, z);

    [LuaExport]
    public static void SetPositionOffset(EngineObject go, float x, float y, float z) => Required(go).Transform.Position += new Vector3(x, y, z);

    [LuaExport]
    public static void SetPositionByOffset(EngineObject go, float offsetX, float offsetY, float offsetZ) => SetPositionOffset(go, offsetX, offsetY, offsetZ);

    [LuaExport]
    public static void SetLocalPositionByOffset(EngineObject go, float offsetX, float offsetY, float offsetZ) =>
        Required(go).Transform.LocalPosition += new Vector3(offsetX, offsetY, offsetZ);

    [LuaExport]
    public static void SetPositionByVector3(EngineObject go, Vector3 pos, bool keepZero)
    {
        var t = Required(go).Transform;
        t.Position = pos;
        if (keepZero)
        {
            // Read after the world position is set, so it is pos as seen from the parent. With an
            // unrotated, unscaled parent at (0, 0, 10), pos (3, 4, 12) gives local (3, 4, 2),
            // which is then flattened to (3, 4, 0).
            var local = t.LocalPosition;
            t.LocalPosition = local with { Z = 0 };
        }
    }

    [LuaExport]
    public static void GetPosition(EngineObject go, out float x, out float y, out float z, EngineObject? parent = null)
    {
        var t = Required(go).Transform;
        // With a parent the result is relative to it, including its rotation and scale: an object
        // at x 12 under an unrotated, unscaled parent at x 10 reads as 2. The parent need not be
        // the object's real one.
        var p = GoOf(parent) is { } pa ? pa.Transform.InverseTransformPoint(t.Position) : t.Position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static void LocalToWorldPosition(EngineObject parent, float lx, float ly, float lz, out float x, out float y, out float z)
    {
        var p = Required(parent).Transform.TransformPoint(new Vector3(lx, ly, lz));
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static void SetLocalPosition(EngineObject go, float x, float y, float z) => Required(go).Transform.LocalPosition = new Vector3(x, y, z);

    [LuaExport]
    public static void GetLocalPosition(EngineObject go, out float x, out float y, out float z)
    {
        var p = Required(go).Transform.LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static void InverseTransformPoint(EngineObject go, ref float x, ref float y, ref float z)
    {
        // The ref numbers are both input and output: a world point goes in and is overwritten by
        // the local one. TransformPoint does the opposite.
        var p = Required(go).Transform.InverseTransformPoint(new Vector3(x, y, z));
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static void TransformPoint(EngineObject go, ref float x, ref float y, ref float z)
    {
        var p = Required(go).Transform.TransformPoint(new Vector3(x, y, z));
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static void SetEulerAngles(EngineObject go, float x, float y, float z) => Required(go).Transform.EulerAngles = new Vector3(x, y, z);

    [LuaExport]
    public static void SetLocalEulerAngles(EngineObject go, float x, float y, float z) => Required(go).Transform.LocalEulerAngles = new Vector3(x, y, z);

    [LuaExport]
    public static void SetRotation(EngineObject go, Quaternion quat) => Required(go).Transform.Rotation = quat;

    /// <summary>
    /// Adds to each world angle separately; it does not compose a new rotation with the current
    /// one.
    /// </summary>
    [LuaExport]
    public static void SetRotationOffset(EngineObject go, float x, float y, float z) => Required(go).Transform.EulerAngles += new Vector3(x, y, z);

    [LuaExport]
    public static void SetTransformByGo(EngineObject dst, EngineObject src)
    {
        // Both objects are resolved before anything is written, so a missing source throws with
        // the target unmoved. Scale is not copied.
        var (d, s) = (Required(dst).Transform, Required(src).Transform);
        d.Position = s.Position;
        d.Rotation = s.Rotation;
    }

    [LuaExport]
    public static void SetLocalScale(EngineObject go, float x, float y, float z) => Required(go).Transform.LocalScale = new Vector3(x, y, z);

    [LuaExport]
    public static void SetPositionAndScale(EngineObject? go, Vector3 position, Vector3 scale)
    {
        if (GoOf(go) is not { } o)
        {
            return;
        }

        // The position is local to the parent here, unlike in SetPosition.
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
    }

    /// <summary>World position (despite the name), local angles and local scale, as scripts expect.</summary>
    [LuaExport]
    public static void SetLocalTransform(EngineObject go, Vector3 pos, Vector3 eulerAngle, Vector3 scale)
    {
        var t = Required(go).Transform;
        t.Position = pos;
        t.LocalEulerAngles = eulerAngle;
        t.LocalScale = scale;
    }

    [LuaExport]
    public static void LookAt(EngineObject go, float x, float y, float z) => Required(go).Transform.LookAt(new Vector3(x, y, z));

    [LuaExport]
    public static void SetForward(EngineObject go, float x, float y, float z, EngineObject? parent = null)
    {
        var t = Required(go).Transform;
        var d = new Vector3(x, y, z);
        if (GoOf(parent) is { } p)
        {
            // The direction was given in the parent's own axes, and the rotation set below is a
            // world one.
            d = p.Transform.TransformDirection(d);
        }

        // A zero direction keeps the current rotation, since normalising it would divide by zero
        // and yield NaN.
        if (d.LengthSquared() > 0)
        {
            t.Rotation = Transform.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
    }

    [LuaExport]
    public static void GetForward(EngineObject go, out float x, out float y, out float z, EngineObject? parent = null)
    {
        var f = Required(go).Transform.Forward;
        if (GoOf(parent) is { } p)
        {
            // Mirrors SetForward: with the same parent, the direction read here is in the axes
            // that method expects.
            f = p.Transform.InverseTransformDirection(f);
        }

        (x, y, z) = (f.X, f.Y, f.Z);
    }

    /// <summary>
    /// Puts <paramref name="toObj"/> where <paramref name="fromObj"/>'s own offset, undone, would land:
    /// the local position divided by the local scale (0 on an axis scaled to 0), negated, then
    /// transformed by <paramref name="fromObj"/>.
    /// </summary>
    [LuaExport]
    public static void SetReverseTransform(EngineObject? fromObj, EngineObject? toObj)
    {
        if (GoOf(fromObj)?.Transform is not { } from || GoOf(toObj)?.Transform is not { } to)
        {
            return;
        }

        var local = from.LocalPosition;
        var scale = from.LocalScale;
        var p = new Vector3(Divide(local.X, scale.X), Divide(local.Y, scale.Y), Divide(local.Z, scale.Z));
        // The division cancels the scale that TransformPoint applies, leaving the local position
        // minus its rotated self, in the parent's space. Without rotation that is the parent's
        // origin: position 4 at scale 2 gives p = 2, and 4 + 2 * -2 = 0. Turned 90 degrees about
        // Z, (4, 0, 0) gives (4, -4, 0).
        to.Position = from.TransformPoint(-p);
    }

    /// <summary>
    /// Keeps infinity and NaN out of the position when an axis is scaled to exactly 0.
    /// </summary>
    private static float Divide(float value, float scale) => scale == 0 ? 0 : value / scale;

    /// <summary>
    /// A result of 0 can mean either that the object is at the point or that there is no object.
    /// </summary>
    [LuaExport]
    public static float GetDistance(EngineObject? go, float x, float y, float z) =>
        GoOf(go) is { } o ? Vector3.Distance(o.Transform.Position, new Vector3(x, y, z)) : 0;

    [LuaExport]
    public static void ObjectPosLerp(EngineObject gameObject, Vector3 target, float speed)
    {
        var t = Required(gameObject).Transform;
        // The limit is on the squared distance, so movement stops within 0.01 units of the target
        // without snapping onto it.
        if (Vector3.DistanceSquared(t.Position, target) > 0.0001f)
        {
            // Speed is the fraction of the remaining distance covered per call, with no frame time
            // involved: from 0 towards 8 at 0.25, the first call reaches 2 and the second 3.5. The
            // clamp prevents overshooting, and 1 arrives at once.
            t.Position = Vector3.Lerp(t.Position, target, Math.Clamp(speed, 0f, 1f));
        }
    }
}
