/*
 * Holds what LCTextAdapt captures from a label and writes back to it, with key deciding whether
 * text is used.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.UI.Typography;

namespace ScreenAdapt;

/// <summary>A localized text's settings for one shape.</summary>
public sealed class LCTextAdaptConfig
{
    /// <summary>
    /// Must not be null, since ApplyConfig reads its Length; text is written only when this is
    /// empty.
    /// </summary>
    public string key = string.Empty;
    public string text = string.Empty;
    public Font? font;
    public FontStyle fontStyle;
    public int fontSize;
    public float lineSpacing;
    public bool isRichText;
    public TextAnchor alignment;
    public bool alignByGeometry;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool bestFit;
    public bool notUseBestFit;
    public bool scrollIfHyperBox;
    public Color color;
    public Material? material;
    public bool raycastTarget;
}
