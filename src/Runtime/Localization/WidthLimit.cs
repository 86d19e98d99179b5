using Moonhost.Engine;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace Localization;

/// <summary>
/// The maximum width of a text that grows with its content: the content size fitter on its
/// object sizes it, and a text wider than the limit is held at the limit plus one with the
/// fitter off, so it wraps there.
/// </summary>
internal sealed class WidthLimit
{
    private ContentSizeFitter? m_ContentSize;

    /// <summary>
    /// Lets the fitter size <paramref name="element"/> now; the fitter, or null when there is no
    /// limit, the element is not active or it has no fitter.
    /// </summary>
    public ContentSizeFitter? Measure(TextGraphic element, int maxWidth)
    {
        if (maxWidth <= 0 || !element.IsActiveAndEnabled || (m_ContentSize ??= element.GetComponent<ContentSizeFitter>()) is not { } fitter)
            return null;
        fitter.Enabled = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(element.RectTransform);
        return fitter;
    }

    /// <summary>Above the limit the fitter goes off and the width stays one past the limit; otherwise the fitter keeps sizing it.</summary>
    public static void Decide(ContentSizeFitter fitter, UIRect rect, int maxWidth)
    {
        if (rect.Rect.Width <= maxWidth)
            return;
        fitter.Enabled = false;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, maxWidth + 1);
    }
}
