using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>Paddings are mutable: a set and the layout it was applied to must never share one.</summary>
internal static class PaddingCopy
{
    public static RectOffset Of(RectOffset? padding) =>
        padding is null ? new RectOffset() : new RectOffset(padding.Left, padding.Right, padding.Top, padding.Bottom);
}
