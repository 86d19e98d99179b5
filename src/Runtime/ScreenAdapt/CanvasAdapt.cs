using Moonhost.Engine.UI.Core;

namespace ScreenAdapt;

/// <summary>
/// Switches the canvas scaler's design resolution per shape, and matches width when the design is
/// wider than the screen, height otherwise, so the design always fits. A resize re-matches.
/// </summary>
public sealed class CanvasAdapt : AdaptBase<CanvasAdaptConfig, CanvasScaler>, IResizeAdapt
{
    public override void ApplyConfig(CanvasAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } scaler)
            return;
        scaler.ReferenceResolution = config.referenceResolution;
        Match(scaler);
    }

    public override void CopyProperty(CanvasAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } scaler)
            return;
        config.referenceResolution = scaler.ReferenceResolution;
    }

    public void OnResize()
    {
        if (mComponent is { } scaler)
            Match(scaler);
    }

    private static void Match(CanvasScaler scaler)
    {
        var design = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = design.X / design.Y > AdaptManager.GetCurrentAdapt() ? 0f : 1f;
    }
}
