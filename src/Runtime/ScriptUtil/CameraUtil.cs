using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>Points carried from one camera's view to another's, as the UI over a 3D scene needs.</summary>
[LuaExport]
public static class CameraUtil
{
    [LuaExport]
    public static Vector3 WorldToScreenPoint(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.WorldToScreenPoint(new Vector3(x, y, z));
    }

    /// <summary>
    /// Puts <paramref name="go"/> where camera B sees the screen point at which camera A sees
    /// (x, y, z); with <paramref name="keepZero"/> its local z is then 0.
    /// </summary>
    [LuaExport]
    public static void CameraTransform(Camera cameraA, Camera cameraB, float x, float y, float z, SceneObject go, bool keepZero)
    {
        ArgumentNullException.ThrowIfNull(cameraA);
        ArgumentNullException.ThrowIfNull(cameraB);
        ArgumentNullException.ThrowIfNull(go);
        var screen = cameraA.WorldToScreenPoint(new Vector3(x, y, z));
        go.Transform.Position = cameraB.ScreenToWorldPoint(screen);
        if (keepZero)
        {
            var local = go.Transform.LocalPosition;
            go.Transform.LocalPosition = local with { Z = 0 };
        }
    }

    /// <summary>Camera B's world point at depth <paramref name="transZ"/> of where camera A sees <paramref name="sourceGo"/> in its viewport.</summary>
    [LuaExport]
    public static void FromViewToWorldOfZ(Camera cameraA, Camera cameraB, SceneObject sourceGo, float transZ, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(cameraA);
        ArgumentNullException.ThrowIfNull(cameraB);
        ArgumentNullException.ThrowIfNull(sourceGo);
        var viewport = cameraA.WorldToViewportPoint(sourceGo.Transform.Position) with { Z = transZ };
        var world = cameraB.ViewportToWorldPoint(viewport);
        (x, y, z) = (world.X, world.Y, world.Z);
    }
}
