namespace ScreenAdapt;

/// <summary>Which ways a scroll view scrolls in one shape.</summary>
public sealed class ScrollRectConfig
{
    public bool vertical;
    public bool horizontal;
}
