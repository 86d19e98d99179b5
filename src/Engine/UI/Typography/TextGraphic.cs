using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Fonts;
using Moonhost.Engine.UI.Layout;

namespace Moonhost.Engine.UI.Typography;

/// <summary>
/// What every text element shares: its content, font, size, style, line spacing and alignment,
/// the tags parsed once per change, preferred sizes from font metrics (so layout works
/// headless), and a mesh of one quad per visible character sampling the shared glyph atlas.
/// White space and tags make none. The elements differ only in how they are laid out.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    /// <summary>
    /// The mesh holds one quad per glyph and nothing else, in the order of
    /// <see cref="TextLayout.Glyphs"/>: glyph i is vertices [i × 4, i × 4 + 4). With each glyph's
    /// <see cref="GlyphQuad.Link"/> this maps links to the vertices that draw them.
    /// </summary>
    public const int VerticesPerGlyph = 4;

    private static readonly Vector2 Unbounded = new(float.MaxValue / 4, float.MaxValue / 4);

    private readonly List<StyledChar> _chars = [];
    private readonly List<string> _links = [];
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private bool _parsed;
    private int _builtGeneration = -1;
    private float _builtScale = -1;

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

    public TextAnchor Alignment { get; set { field = value; SetVerticesDirty(); } }

    public override Texture MainTexture => FontAtlas.Shared.Texture;

    /// <summary>The font this text actually lays out with.</summary>
    public Font? EffectiveFont => Font ?? FontFallback.DefaultFont;

    /// <summary>The targets of the text's &lt;a href&gt; tags, in order.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            Parse();
            return _links;
        }
    }

    /// <summary>The last layout, made when the mesh was built.</summary>
    public TextLayout CachedLayout => _layout;

    /// <summary>Width of the longest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (EffectiveFont is not { } font) return 0;
            Parse();
            return TextGenerator.Generate(_chars, Settings(font, Unbounded) with
            {
                HorizontalOverflow = HorizontalWrapMode.Overflow,
                VerticalOverflow = VerticalWrapMode.Overflow,
                BestFit = false,
            }, _measure).Width;
        }
    }

    /// <summary>Height of all lines when wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (EffectiveFont is not { } font) return 0;
            Parse();
            return TextGenerator.Generate(_chars, Settings(font, new Vector2(RectTransform.Rect.Width, Unbounded.Y)) with
            {
                VerticalOverflow = VerticalWrapMode.Overflow,
                BestFit = false,
            }, _measure).Height;
        }
    }

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>Whether tags in <see cref="Content"/> style the text or show as written.</summary>
    protected abstract bool TagsApply { get; }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override bool MeshOutdated =>
        _builtGeneration != FontAtlas.Shared.Generation || _builtScale != (Canvas?.ScaleFactor ?? 1f);

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var atlas = FontAtlas.Shared;
        float scale = Canvas?.ScaleFactor ?? 1f;
        _builtScale = scale;
        if (EffectiveFont is not { } font) return;
        Parse();
        TextGenerator.Generate(_chars, Settings(font, rect.Size), _layout);
        int generation = atlas.Generation;
        AddGlyphQuads(vh, _layout, new Vector2(rect.XMin, rect.YMax), scale, Color);
        // Rasterising may have filled the atlas and started it over: then build again next frame.
        _builtGeneration = atlas.Generation == generation ? generation : -1;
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

    /// <summary>How this element lays its text out in a box of <paramref name="extents"/>.</summary>
    protected abstract TextSettings Settings(Font font, Vector2 extents);

    /// <summary>Something that changes the layout changed: parse again, rebuild the mesh and the layout.</summary>
    protected void Changed()
    {
        _parsed = false;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void Parse()
    {
        if (_parsed) return;
        RichTextParser.Parse(Content, TagsApply, FontSize, FontStyle, _chars, _links);
        _parsed = true;
    }
}
