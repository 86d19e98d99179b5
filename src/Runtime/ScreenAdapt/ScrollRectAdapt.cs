/*
 * Does for the engine's ScrollView what SScrollRectAdapt does for SScrollRect: ApplyConfig writes
 * the two direction switches, CopyProperty captures them, and a missing view leaves the component
 * and set values alone.
 */
using Moonhost.Engine.UI.Widgets;

namespace ScreenAdapt;

/// <summary>Switches which ways a scroll view scrolls per shape.</summary>
public sealed class ScrollRectAdapt : AdaptBase<ScrollRectConfig, ScrollView>
{
    public override void ApplyConfig(ScrollRectConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } view)
            return;
        view.Vertical = config.vertical;
        view.Horizontal = config.horizontal;
    }

    public override void CopyProperty(ScrollRectConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } view)
            return;
        config.vertical = view.Vertical;
        config.horizontal = view.Horizontal;
    }
}
