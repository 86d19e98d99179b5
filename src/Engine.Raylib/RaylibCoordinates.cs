using System.Numerics;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The one place where engine screen positions (origin bottom-left, y up) become Raylib's
/// (origin top-left, y down).
/// </summary>
internal static class RaylibCoordinates
{
    /// <summary>Top-left corner in Raylib pixels of a box whose bottom-left corner is at <paramref name="bottomLeft"/>.</summary>
    public static Vector2 TopLeftOf(Vector2 bottomLeft, float boxHeight, int screenHeight) =>
        new(bottomLeft.X, screenHeight - bottomLeft.Y - boxHeight);

    public static Raylib_cs.Color ToRaylib(System.Drawing.Color color) => new(color.R, color.G, color.B, color.A);
}
