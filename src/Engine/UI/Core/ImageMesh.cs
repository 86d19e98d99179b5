/*
 * Builds the vertices and triangles for sliced, tiled and filled images, appending them to the
 * caller's VertexHelper and keeping no state of its own. Sliced cuts the rect along its borders;
 * Tiled reuses it for the frame and leaves the repeating part to TileArea. Filled trims one quad
 * for the straight methods and passes the others to Radial, which fans triangles around a pivot.
 * Throughout, y points up and border vectors hold left, bottom, right, top.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>The geometry of the image draw types, in rect space with the sprite's UVs.</summary>
internal static class ImageMesh
{
    /// <summary>
    /// Above this estimated count TileArea enlarges the tile rather than adding more quads.
    /// </summary>
    private const int MaxTiles = 4096;

    /// <summary>Nine quads; borders that do not fit the rect shrink in proportion.</summary>
    public static void Sliced(VertexHelper vh, Rect rect, Rect uv, Vector4 border, Vector4 uvBorder, bool fillCenter, Color color)
    {
        // Must come before the cut lines are computed: borders wider than the rect would make the
        // inner lines cross.
        border = FitBorder(border, rect.Size);
        // Four cut lines bound three columns. A rect from 0 to 100 with borders 10 and 20 gives 0,
        // 10, 80, 100; the UV lines pair with these by index.
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [uv.XMin, uv.XMin + uvBorder.X, uv.XMax - uvBorder.Z, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + uvBorder.Y, uv.YMax - uvBorder.W, uv.YMax];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // A side without a border, or a centre squeezed out by the borders, leaves a cell
                // with no area, which adds no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>Repeats the sprite at its native size; with a border the frame is sliced and only the centre repeats.</summary>
    public static void Tiled(VertexHelper vh, Rect rect, Rect uv, Vector2 tileSize, Vector4 border, Vector4 uvBorder, bool fillCenter, Color color)
    {
        // Only this branch looks at fillCenter; a borderless image is tiled whole.
        if (border != Vector4.Zero)
        {
            border = FitBorder(border, rect.Size);
            var inner = Rect.FromMinMax(rect.Min + new Vector2(border.X, border.Y), rect.Max - new Vector2(border.Z, border.W));
            var innerUv = Rect.FromMinMax(uv.Min + new Vector2(uvBorder.X, uvBorder.Y), uv.Max - new Vector2(uvBorder.Z, uvBorder.W));
            Sliced(vh, rect, uv, border, uvBorder, fillCenter: false, color);
            // The repeating piece is the sprite less its borders: a 64-unit sprite with 8-unit
            // borders repeats a 48-unit centre. If nothing is left, TileArea stretches one tile
            // over the area.
            if (fillCenter)
                TileArea(vh, inner, innerUv, tileSize - new Vector2(border.X + border.Z, border.Y + border.W), color);
            return;
        }
        TileArea(vh, rect, uv, tileSize, color);
    }

    public static void Filled(VertexHelper vh, Rect rect, Rect uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        // Besides skipping an empty fill, this keeps UvAt from dividing by a zero rect size.
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    // Rect and UVs are cut by the same fraction, so the sprite is uncovered rather
                    // than squeezed. Origin 1 keeps the far edge fixed; other values keep the near
                    // one.
                    float w = rect.Width * amount, uw = uv.Width * amount;
                    var r = origin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                    var u = origin == 1 ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                    vh.AddQuad(r.Min, r.Max, u.Min, u.Max, color);
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * amount, uh = uv.Height * amount;
                    var r = origin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                    var u = origin == 1 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                    vh.AddQuad(r.Min, r.Max, u.Min, u.Max, color);
                    return;
                }
            default:
                // The mask brings any integer into 0..3 (5 becomes 1, -1 becomes 3), so the last
                // arm of each origin switch stands for 3.
                Radial(vh, rect, uv, method, origin & 3, amount, clockwise, color);
                return;
        }
    }

    /// <summary>A fan from the fill's pivot over the part of the rect the sweep has covered.</summary>
    private static void Radial(VertexHelper vh, Rect rect, Rect uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        Vector2 pivot;
        // Degrees run counter-clockwise from the positive x axis. The fill's full range goes from
        // low to low + span; at 360 low is simply the starting direction.
        float low, span;
        switch (method)
        {
            case FillMethod.Radial90:
                pivot = origin switch { 0 => rect.Min, 1 => new Vector2(rect.XMin, rect.YMax), 2 => rect.Max, _ => new Vector2(rect.XMax, rect.YMin) };
                low = origin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                span = 90f;
                break;
            case FillMethod.Radial180:
                pivot = origin switch
                {
                    0 => new Vector2(rect.Center.X, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                low = origin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f };
                span = 180f;
                break;
            default:
                pivot = rect.Center;
                low = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }

        // Clockwise turns towards smaller angles, so it starts from the top of the range.
        float start = span < 360f && clockwise ? low + span : low;
        // For Radial90 at origin 0, clockwise and half filled, start is 90 and sweep is 45, so the
        // fan lies between 90 and 45 degrees.
        float sweep = span * amount;
        float dir = clockwise ? -1f : 1f;

        Span<Vector2> corners = [rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin)];
        Span<float> cornerDelta = stackalloc float[4];
        int count = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - pivot;
            // A corner that coincides with the pivot has no direction to measure, and the fan
            // already has it as its centre.
            if (d.LengthSquared() < 1e-6f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees turned from the start to reach this corner, in the direction of the fill.
            // Starting at -90 clockwise, the corner at 135 gives -225, which wraps to 135.
            float delta = Mod((angle - start) * dir, 360f);
            // Corners on the start or end ray are dropped because Edge supplies those points;
            // keeping them would add triangles with no area.
            if (delta <= 0.001f || delta >= sweep - 0.001f) continue;
            int at = count++;
            // Insertion sort by turn angle. The fan joins neighbouring points, so corners out of
            // order would make its triangles overlap.
            while (at > 0 && cornerDelta[at - 1] > delta)
            {
                cornerDelta[at] = cornerDelta[at - 1];
                inside[at] = inside[at - 1];
                at--;
            }
            cornerDelta[at] = delta;
            inside[at] = corners[i];
        }

        // The helper may already hold vertices, so the fan's indices count from here.
        int center = vh.CurrentVertCount;
        vh.AddVert(new Vector3(pivot, 0), color, UvAt(pivot, rect, uv));
        AddBoundary(vh, Edge(pivot, start, rect), rect, uv, color);
        for (int i = 0; i < count; i++) AddBoundary(vh, inside[i], rect, uv, color);
        AddBoundary(vh, Edge(pivot, start + dir * sweep, rect), rect, uv, color);
        int last = vh.CurrentVertCount - 1;
        // Each pair of neighbouring boundary points forms a triangle with the centre: start, two
        // corners and end give three.
        for (int i = center + 1; i < last; i++)
        {
            // Boundary points follow the direction of the fill, so the counter-clockwise case
            // swaps two indices to keep the winding that AddQuad uses.
            if (clockwise) vh.AddTriangle(center, i, i + 1);
            else vh.AddTriangle(center, i + 1, i);
        }
    }

    private static void AddBoundary(VertexHelper vh, Vector2 p, Rect rect, Rect uv, Color color) =>
        vh.AddVert(new Vector3(p, 0), color, UvAt(p, rect, uv));

    /// <summary>Where a ray from the pivot at <paramref name="degrees"/> leaves the rect.</summary>
    private static Vector2 Edge(Vector2 pivot, float degrees, Rect rect)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // At 90 degrees the float cosine is a tiny non-zero number. With the pivot on the left or
        // right side it could give t = 0 and stop the ray at the pivot.
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float t = float.MaxValue;
        // Only the sides the ray heads towards can stop it, and the nearer one wins.
        if (d.X > 0) t = MathF.Min(t, (rect.XMax - pivot.X) / d.X);
        else if (d.X < 0) t = MathF.Min(t, (rect.XMin - pivot.X) / d.X);
        if (d.Y > 0) t = MathF.Min(t, (rect.YMax - pivot.Y) / d.Y);
        else if (d.Y < 0) t = MathF.Min(t, (rect.YMin - pivot.Y) / d.Y);
        var p = pivot + d * (t == float.MaxValue ? 0 : t);
        // Rounding can land the point slightly outside the rect, which would push its UV past the
        // sprite's edge.
        return Vector2.Clamp(p, rect.Min, rect.Max);
    }

    private static Vector2 UvAt(Vector2 p, Rect rect, Rect uv) =>
        uv.Min + (p - rect.Min) / rect.Size * uv.Size;

    /// <summary>
    /// The % operator keeps the sign of its left operand, so m is added to bring negative angles
    /// into range.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;

    private static void TileArea(VertexHelper vh, Rect area, Rect uv, Vector2 tile, Color color)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        // An unusable tile size becomes one tile over the whole area; a zero step would never end
        // the loops.
        if (tile.X <= 0 || tile.Y <= 0) tile = area.Size;
        // A tiny tile over a large area would flood the mesh; grow the tile instead.
        float tiles = MathF.Ceiling(area.Width / tile.X) * MathF.Ceiling(area.Height / tile.Y);
        // Both sides grow by the square root, so the tile keeps its shape: 16384 tiles double each
        // side and leave about 4096.
        if (tiles > MaxTiles) tile *= MathF.Sqrt(tiles / MaxTiles);
        // The tolerance stops accumulated rounding from adding a sliver of a row at the far edge.
        for (float y = area.YMin; y < area.YMax - 1e-4f; y += tile.Y)
        {
            float y1 = MathF.Min(y + tile.Y, area.YMax);
            float vFrac = (y1 - y) / tile.Y;
            for (float x = area.XMin; x < area.XMax - 1e-4f; x += tile.X)
            {
                float x1 = MathF.Min(x + tile.X, area.XMax);
                // The last tile is cut, not squeezed: an area of 100 with tiles of 40 gives 40, 40
                // and 20, the last showing half the UV width.
                float uFrac = (x1 - x) / tile.X;
                vh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), uv.Min, uv.Min + uv.Size * new Vector2(uFrac, vFrac), color);
            }
        }
    }

    private static Vector4 FitBorder(Vector4 border, Vector2 size)
    {
        float h = border.X + border.Z, v = border.Y + border.W;
        // Each axis shrinks by itself. Borders 30 and 10 on a width of 20 get k = 0.5 and become
        // 15 and 5, which meet exactly.
        if (h > size.X && h > 0) { float k = size.X / h; border.X *= k; border.Z *= k; }
        if (v > size.Y && v > 0) { float k = size.Y / v; border.Y *= k; border.W *= k; }
        return border;
    }
}
