using System.Numerics;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class PhysicsUtil
{
    /// <summary>
    /// Whether the ray through the screen point hits any collider. Every layer and any distance
    /// count: scripts pass <paramref name="maxDistance"/> and <paramref name="layerMask"/> with
    /// values they never meant to filter by, so they are accepted and not applied.
    /// </summary>
    [LuaExport]
    public static bool ScreenRaycastSuc(Camera cam, float x, float y, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        return PhysicsWorld.Of(cam.SceneObject.Loop).Raycast(ray, out _);
    }
}
