using System.Numerics;

namespace Moonhost.Engine.UI;

/// <summary>
/// A block of text in its rect: font, size, style, line spacing, one of nine alignments,
/// wrapping or overflowing, truncating or overflowing, best fit and rich-text tags. Each
/// visible character is one quad sampling the shared glyph atlas; white space and tags make
/// none. Preferred sizes come from font metrics, so layout works headless.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private readonly List<StyledChar> chars = [];
    private readonly List<string> links = [];
    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();
    private bool parsed;
    private int builtGeneration = -1;
    private float builtScale = -1;

    /// <summary>The text itself, rich-text tags included.</summary>
    public string Content
    {
        get => field;
        set
        {
            value ??= string.Empty;
            if (field == value) return;
            field = value;
            Changed();
        }
    } = string.Empty;

    /// <summary>Null uses the system's default font.</summary>
    public Font? Font { get; set { field = value; Changed(); } }

    public int FontSize { get; set { field = Math.Clamp(value, 0, 1000); Changed(); } } = 14;

    public FontStyle FontStyle { get; set { field = value; Changed(); } }

    public float LineSpacing { get; set { field = value; Changed(); } } = 1f;

    public bool SupportRichText { get; set { field = value; Changed(); } } = true;

    public TextAnchor Alignment { get; set { field = value; SetVerticesDirty(); } }

    public bool AlignByGeometry { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set { field = value; Changed(); } }

    public VerticalWrapMode VerticalOverflow { get; set { field = value; Changed(); } }

    public bool ResizeTextForBestFit { get; set { field = value; Changed(); } }

    public int ResizeTextMinSize { get; set { field = value; Changed(); } } = 10;

    public int ResizeTextMaxSize { get; set { field = value; Changed(); } } = 40;

    public override Texture MainTexture => FontAtlas.Shared.Texture;

    /// <summary>The font this text actually lays out with.</summary>
    public Font? EffectiveFont => Font ?? FontFallback.DefaultFont;

    /// <summary>The targets of the text's &lt;a href&gt; tags, in order.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            Parse();
            return links;
        }
    }

    /// <summary>The last layout, made when the mesh was built.</summary>
    public TextLayout CachedLayout => layout;

    /// <summary>Width of the longest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (EffectiveFont is not { } font) return 0;
            Parse();
            return TextGenerator.Generate(chars, Settings(font, new Vector2(float.MaxValue / 4, float.MaxValue / 4)) with
            {
                HorizontalOverflow = HorizontalWrapMode.Overflow,
                VerticalOverflow = VerticalWrapMode.Overflow,
                BestFit = false,
            }, measure).Width;
        }
    }

    /// <summary>Height of all lines when wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (EffectiveFont is not { } font) return 0;
            Parse();
            return TextGenerator.Generate(chars, Settings(font, new Vector2(RectTransform.Rect.Width, float.MaxValue / 4)) with
            {
                VerticalOverflow = VerticalWrapMode.Overflow,
                BestFit = false,
            }, measure).Height;
        }
    }

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override bool MeshOutdated =>
        builtGeneration != FontAtlas.Shared.Generation || builtScale != (Canvas?.ScaleFactor ?? 1f);

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var atlas = FontAtlas.Shared;
        float scale = Canvas?.ScaleFactor ?? 1f;
        builtScale = scale;
        if (EffectiveFont is not { } font) return;
        Parse();
        TextGenerator.Generate(chars, Settings(font, rect.Size), layout);
        int generation = atlas.Generation;
        AddGlyphQuads(vh, layout, new Vector2(rect.XMin, rect.YMax), scale, Color);
        // Rasterising may have filled the atlas and started it over: then build again next frame.
        builtGeneration = atlas.Generation == generation ? generation : -1;
    }

    /// <summary>
    /// One quad per glyph of <paramref name="layout"/>, sampling the shared atlas at the size the
    /// glyph shows at (its size times <paramref name="scale"/>), pens placed from <paramref name="origin"/>
    /// (the upper-left corner, y up), a glyph's own colour multiplied by <paramref name="tint"/>'s alpha.
    /// </summary>
    public static void AddGlyphQuads(VertexHelper vh, TextLayout layout, Vector2 origin, float scale, Color tint)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ArgumentNullException.ThrowIfNull(layout);
        var atlas = FontAtlas.Shared;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var g in layout.Glyphs)
        {
            int pixels = Math.Max(1, (int)MathF.Round(g.Size * scale));
            var glyph = atlas.GetGlyph(g.Font, g.GlyphIndex, pixels, g.Bold);
            float k = g.Size / pixels;
            var pen = origin + g.Pen;
            var min = pen + new Vector2(glyph.OffsetX, glyph.OffsetY) * k;
            var max = min + new Vector2(glyph.Width, glyph.Height) * k;
            float slant = g.Italic ? (max.Y - min.Y) * 0.2f : 0;
            float shift = g.Italic ? (pen.Y - min.Y) * 0.2f : 0;
            var color = g.Color is { } c ? c with { A = c.A * tint.A } : tint;
            var uv = glyph.Uv;
            quad[0] = new UIVertex(new Vector3(min.X - shift, min.Y, 0), color, uv.Min);
            quad[1] = new UIVertex(new Vector3(min.X - shift + slant, max.Y, 0), color, new Vector2(uv.XMin, uv.YMax));
            quad[2] = new UIVertex(new Vector3(max.X - shift + slant, max.Y, 0), color, uv.Max);
            quad[3] = new UIVertex(new Vector3(max.X - shift, min.Y, 0), color, new Vector2(uv.XMax, uv.YMin));
            vh.AddQuad(quad);
        }
    }

    private TextSettings Settings(Font font, Vector2 extents) => new(
        font, FontSize, LineSpacing, Alignment, HorizontalOverflow, VerticalOverflow, extents,
        ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);

    private void Parse()
    {
        if (parsed) return;
        RichTextParser.Parse(Content, SupportRichText, FontSize, FontStyle, chars, links);
        parsed = true;
    }

    private void Changed()
    {
        parsed = false;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
