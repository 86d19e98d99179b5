using System.Numerics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// Screen points and UI rects. A screen-space canvas's world space is the screen in pixels, so a
/// screen point is a world point on the canvas plane; the conversion uses only the in-plane part
/// of the rect's matrix and so copes with a zero z scale.
/// </summary>
public static class UIRectUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local space under <paramref name="screenPoint"/>;
    /// false when the rect is squashed flat in the plane. The camera of a camera-mode canvas
    /// draws it to fill its target, so it does not change the answer.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var m = rect.LocalToWorldMatrix;
        var plane = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(plane, out var inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.ContainsInclusive(local);

    /// <summary>The screen point of a world point on a screen-space canvas.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
