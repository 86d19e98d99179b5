/*
 * Turns screen positions and camera corners into points on a named physics layer, and pairs of
 * points into angles. The 3D casts go through Cast, which limits the ray to the mask from MaskOf;
 * Raycast2D passes the same mask to the 2D query. A 3D miss comes back as a zero point or a
 * default hit. CornerHits fills four points in a fixed order that GetCameraXZMaxMin and
 * GetCamera4_x_z read by index, and the angle overloads end in the one that takes a compare
 * direction.
 */
using System.Numerics;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.Util;

// Ray casts of unlimited length against one named layer, camera-corner geometry and angles.
public static partial class GoUtil
{
    private static readonly Vector3 NegativeX = new(-1, 0, 0);

    private static bool Cast(Ray ray, string layerName, out RaycastHit hit) =>
        PhysicsWorld.Current.Raycast(ray, out hit, float.PositiveInfinity, MaskOf(layerName));

    // One name, so no array per cast; a name that is no layer hits nothing.
    private static int MaskOf(string layerName) => LayerMask.NameToLayer(layerName) is var layer and >= 0 ? 1 << layer : 0;

    /// <summary>The hit point on the layer, (0, 0, 0) on a miss; as a vector and as three numbers after it.</summary>
    [LuaExport]
    public static Vector3 Raycast(Ray ray, string BattleGround, out float x, out float y, out float z)
    {
        var point = Cast(ray, BattleGround, out var hit) ? hit.Point : Vector3.Zero;
        (x, y, z) = (point.X, point.Y, point.Z);
        return point;
    }

    [LuaExport]
    public static RaycastHit Raycast(Vector3 screenPos, Camera camera, string layerName) =>
        Cast(camera.ScreenPointToRay(screenPos), layerName, out var hit) ? hit : default;

    [LuaExport]
    public static RaycastHit Raycast(Camera camera, string layerName) => Raycast(Input.MousePosition, camera, layerName);

    /// <summary>
    /// The hit flag lets a script tell a miss from a real hit at (0, 0, 0), which the coordinates
    /// alone cannot show.
    /// </summary>
    [LuaExport]
    public static void RaycastPoint(Camera camera, string layerName, out bool hit, out float x, out float y, out float z)
    {
        hit = Cast(camera.ScreenPointToRay(Input.MousePosition), layerName, out var h);
        var p = hit ? h.Point : Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaExport]
    public static RaycastHit2D Raycast2D(Vector3 screenPos, Camera camera, string layerName)
    {
        var world = camera.ScreenToWorldPoint(screenPos);
        // The direction is zero, so the query asks about the single world point under the screen
        // position, not about a line across the scene.
        return PhysicsWorld.Current.Raycast2D(new Vector2(world.X, world.Y), Vector2.Zero, float.PositiveInfinity, MaskOf(layerName));
    }

    [LuaExport]
    public static Vector3 ScreenToWorldPositionAtPlane(Camera cameraH, Vector3 planePosition, Vector3 screenPoint)
    {
        var t = cameraH.Transform;
        // Depth is the offset to the plane point projected on the view direction, so sideways
        // distance does not count. A camera at (0, 0, -10) looking along +Z with a plane point (3,
        // 2, 0) gives 10.
        float depth = Vector3.Dot(planePosition - t.Position, t.Forward);
        return cameraH.ScreenToWorldPoint(screenPoint with { Z = depth });
    }

    // Through the viewport corners (0,0), (1,0), (0,1), (1,1); a miss counts as the origin.
    private static void CornerHits(Camera camera, string layerName, Span<Vector3> points)
    {
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        for (int i = 0; i < 4; i++)
        {
            points[i] = Cast(camera.ViewportPointToRay(new Vector3(corners[i], 0)), layerName, out var hit) ? hit.Point : Vector3.Zero;
        }
    }

    [LuaExport]
    public static void GetCameraXZMaxMin(Camera? camera, string layerName, out float minX, out float maxX, out float minZ, out float maxZ)
    {
        (minX, maxX, minZ, maxZ) = (0, 0, 0, 0);
        if (camera is null)
        {
            return;
        }

        Span<Vector3> p = stackalloc Vector3[4];
        CornerHits(camera, layerName, p);
        (minX, maxX, minZ, maxZ) = (p[0].X, p[0].X, p[0].Z, p[0].Z);
        // Starts from the first corner, so the zeros set above do not widen the range. A missed
        // corner still does: x hits of 5, 8 and 6 with one miss give minX 0 and maxX 8.
        for (int i = 1; i < 4; i++)
        {
            (minX, maxX) = (MathF.Min(minX, p[i].X), MathF.Max(maxX, p[i].X));
            (minZ, maxZ) = (MathF.Min(minZ, p[i].Z), MathF.Max(maxZ, p[i].Z));
        }
    }

    [LuaExport]
    public static void GetCamera4_x_z(Camera? camera, string layerName, out float left_bottom_x, out float left_bottom_z,
        out float bottom_right_x, out float bottom_right_z, out float left_up_x, out float left_up_z, out float right_up_x, out float right_up_z)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        if (camera is not null)
        {
            CornerHits(camera, layerName, p);
        }

        (left_bottom_x, left_bottom_z, bottom_right_x, bottom_right_z) = (p[0].X, p[0].Z, p[1].X, p[1].Z);
        (left_up_x, left_up_z, right_up_x, right_up_z) = (p[2].X, p[2].Z, p[3].X, p[3].Z);
    }

    [LuaExport]
    public static float CalculateAngle360(Vector3 from, Vector3 to) => CalculateAngle360(from, to, NegativeX);

    [LuaExport]
    public static float CalculateAngle360OfValue(float startX, float startY, float startZ, float endX, float endY, float endZ) =>
        CalculateAngle360(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ));

    /// <summary>
    /// 0 to 360 degrees from <paramref name="compareDirection"/> to the direction from → to; a zero
    /// direction (from = to) makes an angle of 0, so the answer is 360 rather than NaN.
    /// </summary>
    [LuaExport]
    public static float CalculateAngle360(Vector3 from, Vector3 to, Vector3 compareDirection)
    {
        var d = to - from;
        d = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        float a = UnsignedAngle(compareDirection, d);
        // The sign of the cross product's Z picks the side. Against (-1, 0, 0), direction (0, 1,
        // 0) has Z = -1 and gives 90, while (0, -1, 0) has Z = 1 and gives 360 - 90 = 270. The
        // compare direction itself has Z = 0 and gives 360, not 0.
        return Vector3.Cross(compareDirection, d).Z < 0 ? a : 360 - a;
    }

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // Catches a zero-length vector before the division below.
        if (denominator < 1e-15f)
        {
            return 0;
        }

        // Rounding can push the quotient just past 1 or -1, where Acos would return NaN.
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
