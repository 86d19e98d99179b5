/*
 * Passes a single flag, IgnoreLayout, from the set to the layout element in ApplyConfig and from
 * the element to the set in CopyProperty; without an element the flag stays as it was.
 */
using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>Takes an element out of its parent's layout in one shape.</summary>
public sealed class LayoutElementAdapt : AdaptBase<LayoutElementAdaptConfig, LayoutElement>
{
    public override void ApplyConfig(LayoutElementAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is { } element)
            element.IgnoreLayout = config.ignoreLayout;
    }

    public override void CopyProperty(LayoutElementAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is { } element)
            config.ignoreLayout = element.IgnoreLayout;
    }
}
