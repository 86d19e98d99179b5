using Moonhost.Engine.UI;

namespace Moonhost.Engine.Tests.UI;

public sealed class FontAtlasTests
{
    private static readonly Font Box = new("box", BoxFont.Build());

    private static float Ink(FontAtlas atlas, AtlasGlyph g)
    {
        var pixels = atlas.Texture.Pixels;
        int x0 = (int)MathF.Round(g.Uv.X * atlas.Size), top = atlas.Size - (int)MathF.Round(g.Uv.YMax * atlas.Size);
        float sum = 0;
        for (int y = 0; y < g.Height; y++)
        for (int x = 0; x < g.Width; x++)
            sum += pixels[((top + y) * atlas.Size + x0 + x) * 4 + 3] / 255f;
        return sum;
    }

    [Theory]
    [InlineData('A', 100f, -1f)]
    [InlineData('B', 100f, 4f)]
    [InlineData('C', 83.33f, -1f)]
    public void Simple_composite_and_curved_glyphs_cover_their_outline_area(char c, float area, float offsetX)
    {
        var atlas = new FontAtlas(256);
        var g = atlas.GetGlyph(Box, Box.Face.GetGlyphIndex(c), 10, bold: false);
        // Curves are drawn as chords a twentieth of a pixel from the true outline.
        Assert.InRange(Ink(atlas, g), area - 1.5f, area + 0.5f);
        Assert.Equal(offsetX, g.OffsetX);
        Assert.Equal(-1, g.OffsetY);
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_and_weight()
    {
        var atlas = new FontAtlas(256);
        int glyph = Box.Face.GetGlyphIndex('A');
        var first = atlas.GetGlyph(Box, glyph, 10, false);
        int revision = atlas.Texture.Revision;
        Assert.Equal(first, atlas.GetGlyph(Box, glyph, 10, false));
        Assert.Equal(revision, atlas.Texture.Revision);

        var bold = atlas.GetGlyph(Box, glyph, 10, true);
        Assert.True(bold.Width > first.Width);
        Assert.NotEqual(first.Uv, atlas.GetGlyph(Box, glyph, 20, false).Uv);
        Assert.Equal(3, atlas.GlyphCount);
    }

    [Fact]
    public void A_full_atlas_starts_over_and_says_so()
    {
        var atlas = new FontAtlas(32);
        int glyph = Box.Face.GetGlyphIndex('A');
        for (int size = 10; size < 20; size++) atlas.GetGlyph(Box, glyph, size, false);
        Assert.True(atlas.Generation > 0);
        var g = atlas.GetGlyph(Box, glyph, 10, false);
        Assert.Equal(100f, Ink(atlas, g), 0);
    }
}

public sealed class GlyphOutlineMutationTests
{
    [Fact]
    public void Damaged_outlines_give_some_glyph_or_none_but_never_fail()
    {
        var original = BoxFont.Build();
        var random = new Random(12);
        int rasterised = 0;
        for (int round = 0; round < 400; round++)
        {
            var bytes = (byte[])original.Clone();
            for (int k = 0; k < 1 + round % 8; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            Font font;
            try
            {
                font = new Font("mutant", bytes);
            }
            catch (InvalidDataException)
            {
                continue;
            }
            var atlas = new FontAtlas(128);
            for (int glyph = 0; glyph < Math.Min(font.Face.GlyphCount, 8); glyph++)
            {
                var g = atlas.GetGlyph(font, glyph, 12, bold: round % 2 == 0);
                Assert.InRange(g.Width, 0, 64);
                rasterised++;
            }
        }
        Assert.True(rasterised > 100);
    }

    [Fact]
    public void A_composite_made_of_itself_ends_with_nothing_drawn()
    {
        var font = new Font("loop", BoxFont.Build(selfReferences: 40));
        var atlas = new FontAtlas(128);
        atlas.GetGlyph(font, font.Face.GetGlyphIndex('B'), 12, bold: false);
        Assert.DoesNotContain(atlas.Texture.Pixels.ToArray().Where((_, i) => i % 4 == 3), alpha => alpha != 0);
    }
}
