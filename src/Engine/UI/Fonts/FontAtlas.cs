using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>
/// One texture shared by all text: glyphs of every font, size and weight are rasterised into it
/// the first time they are drawn, so any script shows without a fixed character set and all
/// text batches together. When it fills up it starts over; texts notice through
/// <see cref="Generation"/> and rebuild their meshes.
/// </summary>
public sealed class FontAtlas
{
    public const int DefaultSize = 2048;
    private const int Padding = 1;

    private readonly Dictionary<(Font Font, int Glyph, int Pixels, bool Bold), AtlasGlyph> _glyphs = [];
    private readonly Lock _gate = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly List<Edge> _edges = [];
    private byte[] _coverage = new byte[64 * 64];
    private int _penX = Padding, _penY = Padding, _shelfHeight;

    public FontAtlas(int size = DefaultSize)
    {
        Size = size;
        Texture = new Texture("glyph atlas", size, size, new byte[size * size * 4]);
    }

    public static FontAtlas Shared { get; } = new();

    public int Size { get; }

    public Texture Texture { get; }

    /// <summary>Goes up each time the atlas starts over and earlier glyph places become invalid.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph at <paramref name="pixels"/> pixels per em, rasterised now if it is new.</summary>
    public AtlasGlyph GetGlyph(Font font, int glyphIndex, int pixels, bool bold)
    {
        pixels = Math.Clamp(pixels, 1, 512);
        var key = (font, glyphIndex, pixels, bold);
        // Several engine loops (tests, tools) may lay text out at once; the atlas is shared.
        lock (_gate)
        {
            if (_glyphs.TryGetValue(key, out var found)) return found;
            var glyph = Rasterize(font, glyphIndex, pixels, bold);
            _glyphs[key] = glyph;
            return glyph;
        }
    }

    private AtlasGlyph Rasterize(Font font, int glyphIndex, int pixels, bool bold)
    {
        var face = font.Face;
        var m = face.GetMetrics(glyphIndex);
        if (!m.HasOutline) return default;
        float scale = pixels / (float)face.UnitsPerEm;
        int embolden = bold ? Math.Max(1, pixels / 24) : 0;
        int x0 = (int)MathF.Floor(m.XMin * scale) - 1, y0 = (int)MathF.Floor(m.YMin * scale) - 1;
        int x1 = (int)MathF.Ceiling(m.XMax * scale) + 1 + embolden, y1 = (int)MathF.Ceiling(m.YMax * scale) + 1;
        int w = Math.Min(x1 - x0, Size / 2), h = Math.Min(y1 - y0, Size / 2);
        if (w <= 0 || h <= 0) return default;

        _edges.Clear();
        GlyphOutline.AddEdges(face, glyphIndex, _edges, 0.05f / scale);
        for (int i = 0; i < _edges.Count; i++)
        {
            var e = _edges[i];
            _edges[i] = new Edge(e.A * scale - new Vector2(x0, y0), e.B * scale - new Vector2(x0, y0));
        }
        if (_coverage.Length < w * h) _coverage = new byte[w * h];
        _rasterizer.Rasterize(_edges, w, h, _coverage);
        if (embolden > 0) Embolden(_coverage, w, h, embolden);

        if (!Reserve(w, h, out int ax, out int ay)) return default;
        var pixelsOut = Texture.WritablePixels;
        for (int row = 0; row < h; row++)
        {
            int dst = ((ay + row) * Size + ax) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixelsOut[dst] = pixelsOut[dst + 1] = pixelsOut[dst + 2] = 255;
                pixelsOut[dst + 3] = _coverage[row * w + col];
            }
        }
        Texture.MarkRowsChanged(ay, ay + h);
        // Atlas rows run top to bottom; UVs count from the bottom.
        var uv = new Rect(ax / (float)Size, (Size - ay - h) / (float)Size, w / (float)Size, h / (float)Size);
        return new AtlasGlyph(uv, w, h, x0, y0);
    }

    private static void Embolden(byte[] c, int w, int h, int strength)
    {
        for (int row = 0; row < h; row++)
        {
            for (int col = w - 1; col >= 0; col--)
            {
                int v = c[row * w + col];
                for (int k = 1; k <= strength && col - k >= 0; k++) v = Math.Max(v, c[row * w + col - k]);
                c[row * w + col] = (byte)v;
            }
        }
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (_penX + w + Padding > Size)
        {
            _penX = Padding;
            _penY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_penY + h + Padding > Size)
        {
            Reset();
            if (h + 2 * Padding > Size) { x = y = 0; return false; }
        }
        x = _penX;
        y = _penY;
        _penX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Reset()
    {
        _glyphs.Clear();
        Texture.WritablePixels.Clear();
        Texture.MarkRowsChanged(0, Size);
        _penX = _penY = Padding;
        _shelfHeight = 0;
        Generation++;
    }
}
