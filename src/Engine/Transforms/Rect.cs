/*
 * Stores one corner and a size and works out the other edges on each read; the hit tests need
 * non-negative sizes.
 */
using System.Globalization;
using System.Numerics;

namespace Moonhost.Engine.Transforms;

/// <summary>An axis-aligned rectangle by its minimum corner and size; y grows upwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// Corners are not reordered: min.X 5 with max.X 2 gives width -3, and Contains then rejects
    /// every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>
    /// Half-open: with X 0 and Width 10, 0 is inside and 10 outside, so neighbours sharing an edge
    /// don't both claim it.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Strict comparisons, so rects that merely touch don't overlap.
    /// </summary>
    public bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}
