/*
 * Hands a content size fitter its horizontal and vertical fit modes from a set in ApplyConfig, and
 * records the present ones in CopyProperty. Each axis has its own mode; with no fitter, the set's
 * modes stay unchanged.
 */
using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>Switches a content size fitter's two fit modes per shape.</summary>
public sealed class SizeFitterAdapt : AdaptBase<SizeFitterAdaptConfig, ContentSizeFitter>
{
    public override void ApplyConfig(SizeFitterAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } fitter)
            return;
        fitter.HorizontalFit = config.horizontalFit;
        fitter.VerticalFit = config.verticalFit;
    }

    public override void CopyProperty(SizeFitterAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } fitter)
            return;
        config.horizontalFit = fitter.HorizontalFit;
        config.verticalFit = fitter.VerticalFit;
    }
}
