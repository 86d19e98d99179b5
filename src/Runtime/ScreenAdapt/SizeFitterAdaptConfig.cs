using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>How a content size fitter sizes its rect in one shape.</summary>
public sealed class SizeFitterAdaptConfig
{
    public FitMode horizontalFit;
    public FitMode verticalFit;
}
