namespace Moonhost.Engine.UI.Typography;

/// <summary>The result of laying out a text: lines, placed visible characters and the size actually used.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = [];

    public List<GlyphQuad> Glyphs { get; } = [];

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines, the truncated ones excluded.</summary>
    public float Height { get; internal set; }

    /// <summary>The font size after best fit (the asked size without it).</summary>
    public float FontSize { get; internal set; }

    public int TruncatedLines { get; internal set; }
}
