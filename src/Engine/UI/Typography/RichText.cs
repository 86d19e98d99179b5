using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>
/// The rich-text element: tags always style what they enclose, words wrap at the rect's width
/// unless wrapping is off, and auto sizing picks the largest whole size between its bounds that
/// fits the rect. Laid out by the same generator as <see cref="Text"/>, so both measure alike.
/// </summary>
public class RichText : TextGraphic
{
    public RichText() => FontSize = 36;

    public bool EnableWordWrapping { get; set { field = value; Changed(); } } = true;

    /// <summary>Truncate drops the lines that do not fit the rect's height.</summary>
    public VerticalWrapMode VerticalOverflow { get; set { field = value; Changed(); } } = VerticalWrapMode.Overflow;

    public bool EnableAutoSizing { get; set { field = value; Changed(); } }

    public int FontSizeMin { get; set { field = value; Changed(); } } = 18;

    public int FontSizeMax { get; set { field = value; Changed(); } } = 72;

    protected override bool TagsApply => true;

    protected override TextSettings Settings(Font font, Vector2 extents) => new(
        font, FontSize, LineSpacing, Alignment,
        EnableWordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalOverflow, extents,
        EnableAutoSizing, FontSizeMin, FontSizeMax);
}
