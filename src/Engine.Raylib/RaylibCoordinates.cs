using System.Numerics;
using Moonhost.Engine.Assets;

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

    /// <summary>Components are taken as they are (no colour-space change) and clamped to 0..1.</summary>
    public static Raylib_cs.Color ToRaylib(Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float component) =>
        float.IsNaN(component) ? (byte)0 : (byte)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);
}
