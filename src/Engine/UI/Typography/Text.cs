using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>
/// The UI text: a block of text in its rect with one of nine alignments, wrapping or
/// overflowing, truncating or overflowing, best fit, and rich-text tags that can be switched off.
/// </summary>
public class Text : TextGraphic
{
    public bool SupportRichText { get; set { field = value; Changed(); } } = true;

    public bool AlignByGeometry { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set { field = value; Changed(); } }

    public VerticalWrapMode VerticalOverflow { get; set { field = value; Changed(); } }

    public bool ResizeTextForBestFit { get; set { field = value; Changed(); } }

    public int ResizeTextMinSize { get; set { field = value; Changed(); } } = 10;

    public int ResizeTextMaxSize { get; set { field = value; Changed(); } } = 40;

    protected override bool TagsApply => SupportRichText;

    protected override TextSettings Settings(Font font, Vector2 extents) => new(
        font, FontSize, LineSpacing, Alignment, HorizontalOverflow, VerticalOverflow, extents,
        ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);
}
