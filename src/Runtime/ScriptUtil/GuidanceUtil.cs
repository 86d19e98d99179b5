using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// The maths of the tutorial's highlight: a circle or a rectangle cut out of a dark overlay,
/// shrinking onto its target. Positions are local to the overlay's canvas. One highlight is
/// shown at a time, so the springs' velocities are shared.
/// </summary>
[LuaExport]
public static class GuidanceUtil
{
    private static float _circleVelocity;
    private static float _widthVelocity;
    private static float _heightVelocity;

    /// <summary>The canvas-local point of a screen point, seen through the canvas's own camera if it has one.</summary>
    [LuaExport]
    public static Vector2 ScreenPointToCanvasPos(Canvas canvas, float world_x, float world_y)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        UIRectUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(world_x, world_y), canvas.WorldCamera, out var local);
        return local;
    }

    /// <summary>One unscaled frame of the circle's radius towards <paramref name="target"/>, written to "_Slider" unless it did not move.</summary>
    [LuaExport]
    public static float CircleMaterialUpdate(Material material, float current, float target, float smoothTime)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Step(material, "_Slider", current, target, ref _circleVelocity, smoothTime);
    }

    /// <summary>As <see cref="CircleMaterialUpdate"/> for the rectangle's width ("_SliderX") and height ("_SliderY").</summary>
    [LuaExport]
    public static void RectMaterialUpdate(Material material, ref float widthCurrent, float widthTarget, ref float heightCurrent, float heightTarget, float smoothTime)
    {
        ArgumentNullException.ThrowIfNull(material);
        widthCurrent = Step(material, "_SliderX", widthCurrent, widthTarget, ref _widthVelocity, smoothTime);
        heightCurrent = Step(material, "_SliderY", heightCurrent, heightTarget, ref _heightVelocity, smoothTime);
    }

    [LuaExport]
    public static void SetMaterialInfo(Material material, Vector2 center, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetVector("_Center2", new Vector4(center.X, center.Y, 0, 0));
        material.SetFloat("_SliderX2", width);
        material.SetFloat("_SliderY2", height);
    }

    /// <summary>How far the canvas's farthest corner is from <paramref name="center"/>: the radius that uncovers all of it.</summary>
    [LuaExport]
    public static float GetMaxRadius(Canvas canvas, Vector2 center)
    {
        var corners = CanvasCorners(canvas);
        var max = 0f;
        foreach (var c in corners)
        {
            max = MathF.Max(max, Vector2.Distance(c, center));
        }

        return max;
    }

    /// <summary>The farthest of the bottom-left and top-right corners in x, and of the top-left and bottom-right in y.</summary>
    [LuaExport]
    public static void GetMaxWidthHeight(Canvas canvas, Vector2 center, out float currentOffsetX, out float currentOffsetY)
    {
        var c = CanvasCorners(canvas);
        currentOffsetX = MathF.Max(MathF.Abs(c[0].X - center.X), MathF.Abs(c[2].X - center.X));
        currentOffsetY = MathF.Max(MathF.Abs(c[1].Y - center.Y), MathF.Abs(c[3].Y - center.Y));
    }

    /// <summary>The target's centre and half its diagonal.</summary>
    [LuaExport]
    public static Vector2 CalculateCenter(Canvas canvas, UIRect target, out float radius)
    {
        var c = TargetCorners(canvas, target);
        radius = Vector2.Distance(c[0], c[2]) / 2;
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    /// <summary>The target's centre, half its width along the bottom and half its height along the left.</summary>
    [LuaExport]
    public static Vector2 CalculateRectCenter(Canvas canvas, UIRect target, out float targetOffsetX, out float targetOffsetY)
    {
        var c = TargetCorners(canvas, target);
        targetOffsetX = (c[3].X - c[0].X) / 2;
        targetOffsetY = (c[1].Y - c[0].Y) / 2;
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    /// <summary>The mean of four world corners as a canvas position.</summary>
    [LuaExport]
    public static Vector2 CalculateCenterByCorners(Vector3[] corners, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(canvas);
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var mean = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        return ToCanvas(canvas, mean);
    }

    private static float Step(Material material, string property, float current, float target, ref float velocity, float smoothTime)
    {
        var dt = EngineLoop.Current.Clock.UnscaledDeltaTime;
        var next = Damping.SmoothDamp(current, target, ref velocity, smoothTime, dt);
        if (Approximately(next, current))
        {
            return current;
        }

        material.SetFloat(property, next);
        return next;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    // Lower left, upper left, upper right, lower right, as the engine lists corners.
    private static Vector2[] CanvasCorners(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var r = canvas.RectTransform.Rect;
        return [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
    }

    private static Vector2[] TargetCorners(Canvas canvas, UIRect target)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(target);
        Span<Vector3> world = stackalloc Vector3[4];
        target.GetWorldCorners(world);
        return [ToCanvas(canvas, world[0]), ToCanvas(canvas, world[1]), ToCanvas(canvas, world[2]), ToCanvas(canvas, world[3])];
    }

    private static Vector2 ToCanvas(Canvas canvas, Vector3 world)
    {
        var local = canvas.Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}
