namespace ScreenAdapt;

/// <summary>Which ways the game's scroll view scrolls in one shape.</summary>
public sealed class SScrollRectAdaptConfig
{
    public bool Horizontal;
    public bool Vertical;
}
