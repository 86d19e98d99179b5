/*
 * Checks the geometry an Image produces for its sliced, tiled, filled and aspect-preserving modes,
 * by reading back the vertices and indices from GetMesh. Tests whose mesh consists of quads go
 * through Build, which sets up an image on a temporary screen and reduces the mesh to corner pairs
 * that can be compared exactly. The radial test walks the index list instead and adds up triangle
 * areas, and the last test reads vertices directly. Expected numbers follow from the 40x40 test
 * sprite, its borders and the rect size, with y growing upwards.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Tests.UI;

public sealed class ImageMeshTests
{
    /// <summary>A 40x40 sprite with a 10 px border on the left and bottom and 5 px on the right and top.</summary>
    private static Sprite Sprite(bool border = true) =>
        new("s", new Texture("t", 40, 40, new byte[40 * 40 * 4]), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f),
            border ? new Vector4(10, 10, 5, 5) : Vector4.Zero);

    /// <summary>
    /// Each quad becomes four vectors: lower-left position, upper-right position, then the UVs of
    /// those two corners. This relies on the mesh storing four vertices per quad, with vertices 0
    /// and 2 diagonally opposite. The vectors are copied out before the screen is disposed on
    /// return, so the quads stay usable; the tests here discard the returned image.
    /// </summary>
    private static (Image Image, List<Vector2[]> Quads) Build(Action<Image> setup, Vector2 size)
    {
        using var ui = new UIScreen();
        var image = ui.Add<Image>("img", Vector2.Zero, size);
        setup(image);
        var mesh = image.GetMesh(out var indices);
        var quads = new List<Vector2[]>();
        for (int i = 0; i + 3 < mesh.Count; i += 4)
            quads.Add([new(mesh[i].Position.X, mesh[i].Position.Y), new(mesh[i + 2].Position.X, mesh[i + 2].Position.Y), mesh[i].Uv, mesh[i + 2].Uv]);
        return (image, quads);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var (_, quads) = Build(i => { i.Sprite = Sprite(); i.Type = ImageType.Sliced; }, new Vector2(200, 100));

        Assert.Equal(9, quads.Count);
        // Left edges of the three columns: 0, the 10 px left border, and 200 - 5 = 195 for the
        // right border. The rows follow the same way, with 100 - 5 = 95 for the top border.
        Assert.Equal(new[] { 0f, 10f, 195f }, quads.Select(q => q[0].X).Distinct().Order());
        Assert.Equal(new[] { 0f, 10f, 95f }, quads.Select(q => q[0].Y).Distinct().Order());
        var middle = quads.Single(q => q[0] == new Vector2(10, 10));
        Assert.Equal(new Vector2(195, 95), middle[1]);
        // UVs come from the sprite's own pixels and not from the stretched rect: 10/40 = 0.25 at
        // the lower left and (40 - 5)/40 at the upper right.
        Assert.Equal(new Vector2(0.25f, 0.25f), middle[2]);
        Assert.Equal(new Vector2(35f / 40, 35f / 40), middle[3]);
    }

    [Theory]
    [InlineData(10f, 100f, 6.6667f)] // 15 px of borders in 10 px: both shrink by the same factor
    [InlineData(200f, 100f, 10f)]
    public void Borders_that_do_not_fit_shrink_in_proportion(float width, float height, float expectedLeft)
    {
        var (_, quads) = Build(i => { i.Sprite = Sprite(); i.Type = ImageType.Sliced; }, new Vector2(width, height));
        // The second distinct left edge is where the left border ends. For width 10 the borders
        // scale by 10/15, so the left one becomes 10 * 10/15 = 6.6667 and the right one 3.3333,
        // leaving no width for the middle.
        var xs = quads.Select(q => q[0].X).Distinct().Order().ToArray();
        Assert.Equal(expectedLeft, xs[1], 3);
        // Shrunken borders must still end exactly at the rect's edge, without spilling over.
        Assert.Equal(width, quads.Max(q => q[1].X), 3);
    }

    [Fact]
    public void A_sliced_image_without_its_centre_has_eight_pieces()
    {
        var (_, quads) = Build(i => { i.Sprite = Sprite(); i.Type = ImageType.Sliced; i.FillCenter = false; }, new Vector2(200, 100));
        Assert.Equal(8, quads.Count);
        // The centre piece is the one that would start at (10, 10), just inside the left and
        // bottom borders.
        Assert.DoesNotContain(quads, q => q[0] == new Vector2(10, 10));
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_crops_the_last_tiles()
    {
        var (_, quads) = Build(i => { i.Sprite = Sprite(border: false); i.Type = ImageType.Tiled; }, new Vector2(100, 50));
        // 40 px tiles across 100 give columns of 40, 40 and 20, and up 50 give rows of 40 and 10,
        // hence 3 * 2 quads.
        Assert.Equal(6, quads.Count);
        var corner = quads.Single(q => q[0] == new Vector2(80, 40));
        Assert.Equal(new Vector2(100, 50), corner[1]);
        // The corner tile shows 20 of 40 px across and 10 of 40 px up, so its UVs are cropped to
        // match instead of the sprite being squeezed.
        Assert.Equal(new Vector2(0.5f, 0.25f), corner[3]);
    }

    // method, origin, amount -> the quad's rect
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 50f, 200f, 50f)]
    public void A_linearly_filled_image_shows_the_fill_amount_from_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var (_, quads) = Build(i => { i.Type = ImageType.Filled; i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = amount; }, new Vector2(200, 100));
        var q = Assert.Single(quads);
        Assert.Equal(new Vector2(x, y), q[0]);
        Assert.Equal(new Vector2(x + w, y + h), q[1]);
        // No sprite is set, so UVs run from 0 to 1 over the whole rect. A fill cuts the picture
        // rather than rescaling it: a quarter filled from the right starts at x = 150 with U =
        // 0.75.
        Assert.Equal(q[0] / new Vector2(200, 100), q[2]);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.75f)]
    [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f)]
    [InlineData(FillMethod.Radial90, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f)]
    public void A_radially_filled_square_covers_the_fill_amount_of_its_area(FillMethod method, float amount)
    {
        foreach (bool clockwise in new[] { true, false })
        {
            using var ui = new UIScreen();
            var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(100, 100));
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillClockwise = clockwise;
            image.FillAmount = amount;
            // Triangles are read through the indices because a radial fill need not be made of
            // four-vertex quads.
            var mesh = image.GetMesh(out var indices);
            float area = 0;
            for (int i = 0; i < indices.Count; i += 3)
            {
                var a = mesh[indices[i]].Position; var b = mesh[indices[i + 1]].Position; var c = mesh[indices[i + 2]].Position;
                // Half the cross product of two edges is the signed area, negative for clockwise
                // triangles with y up. Summing signed values also exposes a flipped triangle,
                // since it would cancel part of the total. A quarter fill must give -2500.
                area += ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            // Triangles wind the same way (clockwise), whichever way the fill turns.
            Assert.Equal(-amount * 100 * 100, area, 1);
            // Vertices placed where the fill cuts an edge must also carry the UV of their
            // position, or the picture would distort as the amount changes.
            Assert.All(mesh, v => Assert.Equal(new Vector2(v.Position.X, v.Position.Y) / 100, v.Uv));
        }
    }

    [Fact]
    public void Native_size_and_preserved_aspect_follow_the_sprite()
    {
        using var ui = new UIScreen();
        var image = ui.Add<Image>("img", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = new Sprite("s", new Texture("t", 64, 32, new byte[64 * 32 * 4]), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        // The initial 200x100 rect already has the sprite's 2:1 shape, so a square is needed to
        // make aspect preservation visible. The sprite then takes the full width of 100 and a
        // height of 50, centred on the pivot: -50 to 50 across and -25 to 25 up.
        image.RectTransform.SizeDelta = new Vector2(100, 100);
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var mesh = image.GetMesh(out _);
        Assert.Equal(new Vector3(-50, -25, 0), mesh[0].Position);
        Assert.Equal(new Vector3(50, 25, 0), mesh[2].Position);

        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Rect.Size);
    }
}
