/*
 * Copies the Horizontal and Vertical switches of an SScrollRect to and from a set. The two are
 * independent, so a set may allow both ways or neither; without a view, only the base calls run.
 */
using Script.EnhancedScroll;

namespace ScreenAdapt;

/// <summary>Switches which ways the game's scroll view scrolls per shape.</summary>
public sealed class SScrollRectAdapt : AdaptBase<SScrollRectAdaptConfig, SScrollRect>
{
    public override void ApplyConfig(SScrollRectAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } view)
            return;
        view.Horizontal = config.Horizontal;
        view.Vertical = config.Vertical;
    }

    public override void CopyProperty(SScrollRectAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } view)
            return;
        config.Horizontal = view.Horizontal;
        config.Vertical = view.Vertical;
    }
}
