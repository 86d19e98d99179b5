namespace ScreenAdapt;

/// <summary>Whether the element leaves its parent's layout in one shape.</summary>
public sealed class LayoutElementAdaptConfig
{
    public bool ignoreLayout;
}
