using Moonhost.Engine.UI.Layout;
using Script.EnhancedScroll;

namespace ScreenAdapt;

/// <summary>A recycling list's padding, spacing and direction in one shape.</summary>
public sealed class EnhancedScrollAdaptConfig
{
    public RectOffset padding = new();
    public float spacing;
    public ScrollDirection ScrollDirection;
}
