/*
 * Writes a set's smallest and largest scale to the pinch zoom in ApplyConfig and reads them back
 * in CopyProperty. The limits are passed on unchecked, so a set must keep minScale no larger than
 * maxScale itself.
 */
using Script.UI.Component;

namespace ScreenAdapt;

/// <summary>Switches a pinch zoom's scale limits per shape.</summary>
public sealed class PinchZoomAdapt : AdaptBase<PinchZoomAdaptConfig, PinchZoom>
{
    public override void ApplyConfig(PinchZoomAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is { } zoom)
        {
            zoom.minScale = config.minScale;
            zoom.maxScale = config.maxScale;
        }
    }

    public override void CopyProperty(PinchZoomAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is { } zoom)
        {
            config.minScale = zoom.minScale;
            config.maxScale = zoom.maxScale;
        }
    }
}
