using Moonhost.Engine;
using Moonhost.Engine.UI;

namespace Localization;

/// <summary>
/// The maximum width of the texts that grow with their content: the fitter sizes the element,
/// and a text wider than the limit is held at the limit plus one with the fitter off.
/// </summary>
internal static class WidthLimit
{
    /// <summary>Lets the fitter size the element now, so its width can be read.</summary>
    public static void Measure(ContentSizeFitter fitter, UIRect rect)
    {
        fitter.Enabled = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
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
