using System.Numerics;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>Rect helpers the UI needs beyond the plain rectangle.</summary>
public static class RectExtensions
{
    /// <summary>Contains with the far edges included, so a click on a rect's last pixel row still hits it.</summary>
    public static bool ContainsInclusive(this Rect rect, Vector2 p) =>
        p.X >= rect.XMin && p.X <= rect.XMax && p.Y >= rect.YMin && p.Y <= rect.YMax;

    public static Rect Intersect(this Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
