/*
 * Converts a mask's softness between the set's whole numbers and the component's own values, in
 * ApplyConfig and CopyProperty.
 */
using Moonhost.Engine.UI.Masks;

namespace ScreenAdapt;

/// <summary>Switches a rectangular mask's edge fade per shape.</summary>
public sealed class RectMaskAdapt : AdaptBase<RectMaskAdaptConfig, RectMask2D>
{
    public override void ApplyConfig(RectMaskAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is { } mask)
            mask.Softness = new(config.softness.x, config.softness.y);
    }

    public override void CopyProperty(RectMaskAdaptConfig config)
    {
        base.CopyProperty(config);
        // The casts cut off fractions: a softness of 3.7 is captured as 3 and applied as 3 later.
        if (mComponent is { } mask)
            config.softness = new RectMaskSoftness { x = (int)mask.Softness.X, y = (int)mask.Softness.Y };
    }
}
