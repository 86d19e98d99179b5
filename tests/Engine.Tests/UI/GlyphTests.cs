/*
 * Checks the glyph rasteriser alone, on polygons whose area is known. The local Rasterize helper
 * turns corner points into a closed list of edges and returns one coverage byte per cell, which
 * the tests sum or compare cell by cell.
 */
using System.Numerics;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Fonts;

namespace Moonhost.Engine.Tests.UI;

public sealed class GlyphTests
{
    private static byte[] Rasterize(int size, params Vector2[] polygon)
    {
        var edges = new List<Edge>();
        // The modulo joins the last corner back to the first, so callers list each corner once.
        for (int i = 0; i < polygon.Length; i++) edges.Add(new Edge(polygon[i], polygon[(i + 1) % polygon.Length]));
        var coverage = new byte[size * size];
        new GlyphRasterizer().Rasterize(edges, size, size, coverage);
        return coverage;
    }

    [Theory]
    [InlineData(1f, 1f, 3f, 3f, 4f)]
    [InlineData(0.5f, 1f, 3.5f, 3f, 6f)]
    [InlineData(1.25f, 0.25f, 2.75f, 3.75f, 5.25f)]
    public void A_box_covers_exactly_its_area_whichever_way_its_outline_runs(float x0, float y0, float x1, float y1, float area)
    {
        var forward = Rasterize(4, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));
        var backward = Rasterize(4, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0));
        Assert.Equal(forward, backward);
        // For the second row, 3 wide by 2 high gives 6. One decimal of tolerance absorbs the
        // rounding of partial cells to bytes.
        Assert.Equal(area, forward.Sum(c => c / 255f), 1);
    }

    [Fact]
    public void Rows_run_top_to_bottom_and_partial_cells_are_partly_covered()
    {
        // A box over the bottom half of a 2 x 2 bitmap, its right edge halfway through the second column.
        var c = Rasterize(2, new(0, 0), new(1.5f, 0), new(1.5f, 1), new(0, 1));
        // The box lies at low y yet fills the second row; half a cell is 127.5, stored as 128.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, c);
    }

    [Fact]
    public void A_triangle_is_anti_aliased_along_its_slope()
    {
        var c = Rasterize(8, new(0, 0), new(8, 0), new(0, 8));
        // The slope halves 8 cells and leaves 28 whole: 28 + 4 = 32.
        Assert.Equal(32f, c.Sum(v => v / 255f), 0);
        Assert.Contains(c, v => v is > 0 and < 255);
    }
}
