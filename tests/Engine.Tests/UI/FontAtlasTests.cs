/*
 * Checks that glyphs are rasterised correctly into the font atlas and cached there, also under
 * several threads, when space runs out and with damaged fonts. The tests use BoxFont, whose
 * outlines have known areas, ask a fresh FontAtlas for glyphs, and add up the alpha in each
 * glyph's cell with Ink to compare it with the expected area in pixels.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Fonts;

namespace Moonhost.Engine.Tests.UI;

public sealed class FontAtlasTests
{
    private static readonly Font Box = new("box", BoxFont.Build());

    /// <summary>
    /// Sums the alpha of a glyph's cell, with a full pixel counting as 1, so the result is the
    /// covered area. V runs upwards while pixel rows start at the top, so the first row is Size
    /// minus YMax in pixels: with Size 256 and YMax 1 it is row 0. Each pixel takes four bytes,
    /// alpha last.
    /// </summary>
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

    /// <summary>
    /// At 10 pixels per em 'A' covers 10 * 10 = 100, and 'C' 10/3 * 5 * 5 = 83.33. 'B' is the same
    /// square moved by half an em, 5 pixels, so its offset goes from -1 to 4. The -1 is there
    /// because the bitmap starts one pixel outside the outline.
    /// </summary>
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
        // An unchanged revision proves that the second request came from the cache and wrote
        // nothing to the texture.
        Assert.Equal(revision, atlas.Texture.Revision);

        var bold = atlas.GetGlyph(Box, glyph, 10, true);
        Assert.True(bold.Width > first.Width);
        Assert.NotEqual(first.Uv, atlas.GetGlyph(Box, glyph, 20, false).Uv);
        // The three entries are size 10 regular, size 10 bold and size 20 regular; the repeated
        // request added none.
        Assert.Equal(3, atlas.GlyphCount);
    }

    [Fact]
    public void Loops_on_several_threads_rasterising_at_once_each_get_whole_glyphs_in_their_own_places()
    {
        var atlas = new FontAtlas(1024);
        int glyph = Box.Face.GetGlyphIndex('A');
        int[] sizes = Enumerable.Range(8, 40).ToArray();
        const int threads = 4;
        // Holds the threads until all are running, so that their requests really overlap.
        using var start = new Barrier(threads);
        var results = new AtlasGlyph[threads][];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                // Each thread walks the sizes from a different point, so they meet on new and known glyphs alike.
                results[t] = sizes.Select((_, i) => atlas.GetGlyph(Box, glyph, sizes[(i + t * 10) % sizes.Length], false)).ToArray();
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the test process, so it is
                // kept and asserted after the joins.
                failures.Enqueue(e);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);
        // The checks below hold only if the atlas never started over, since a restart would reuse
        // places. Sizes 8 to 47 need 35,580 pixels of ink, far below 1024 * 1024.
        Assert.Equal(0, atlas.Generation);
        Assert.Equal(sizes.Length, atlas.GlyphCount);
        var placed = new Dictionary<int, AtlasGlyph>();
        for (int t = 0; t < threads; t++)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                int size = sizes[(i + t * 10) % sizes.Length];
                var g = results[t][i];
                // Whichever thread came first, the others must get the very same glyph for that
                // size.
                if (placed.TryGetValue(size, out var earlier)) Assert.Equal(earlier, g);
                else placed[size] = g;
            }
        }
        var places = placed.Values.ToList();
        for (int a = 0; a < places.Count; a++)
            for (int b = a + 1; b < places.Count; b++)
                Assert.False(places[a].Uv.Overlaps(places[b].Uv), "two glyphs share atlas space");
        foreach (var (size, g) in placed)
            Assert.InRange(Ink(atlas, g), size * size - 0.5f, size * size + 0.5f);
    }

    [Fact]
    public void A_full_atlas_starts_over_and_says_so()
    {
        var atlas = new FontAtlas(32);
        int glyph = Box.Face.GetGlyphIndex('A');
        // Sizes 10 to 19 add up to 2,185 pixels of ink, but the atlas holds 32 * 32 = 1,024, so it
        // has to start over at least once.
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
        // The fixed seed makes each run damage the same bytes, so a failure can be repeated.
        var random = new Random(12);
        int rasterised = 0;
        for (int round = 0; round < 400; round++)
        {
            var bytes = (byte[])original.Clone();
            // Overwrites 1 to 8 bytes, depending on the round.
            for (int k = 0; k < 1 + round % 8; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            Font font;
            try
            {
                font = new Font("mutant", bytes);
            }
            catch (InvalidDataException)
            {
                // Rejecting the file with InvalidDataException is a valid outcome; any other
                // exception, here or in GetGlyph, fails the test.
                continue;
            }
            var atlas = new FontAtlas(128);
            // The cap keeps a damaged glyph count from making the loop very long.
            for (int glyph = 0; glyph < Math.Min(font.Face.GlyphCount, 8); glyph++)
            {
                var g = atlas.GetGlyph(font, glyph, 12, bold: round % 2 == 0);
                Assert.InRange(g.Width, 0, 64);
                rasterised++;
            }
        }
        // Guards against passing without testing anything because nearly all the fonts were
        // rejected.
        Assert.True(rasterised > 100);
    }

    [Fact]
    public void A_composite_made_of_itself_ends_with_nothing_drawn()
    {
        // Each level would expand into 40 more copies, so without a limit this would never finish.
        var font = new Font("loop", BoxFont.Build(selfReferences: 40));
        var atlas = new FontAtlas(128);
        atlas.GetGlyph(font, font.Face.GetGlyphIndex('B'), 12, bold: false);
        Assert.DoesNotContain(atlas.Texture.Pixels.ToArray().Where((_, i) => i % 4 == 3), alpha => alpha != 0);
    }
}
