/*
 * Copies a canvas scaler's settings to the record and back, with the enabled state left to the
 * base class. The three modes travel as ints, which To casts unchecked, so Validate must pass
 * before To is called.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Debugger.Script.Struct;

public sealed partial class CanvasScalerInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var scaler = As<CanvasScaler>(component);
        uiScaleMode = (int)scaler.UiScaleMode;
        scaleFactor = scaler.ScaleFactor;
        referenceResolution = Values.Of(scaler.ReferenceResolution);
        screenMatchMode = (int)scaler.ScreenMatchMode;
        matchWidthOrHeight = scaler.MatchWidthOrHeight;
        physicalUnit = (int)scaler.PhysicalUnit;
        fallbackScreenDPI = scaler.FallbackScreenDPI;
        defaultSpriteDPI = scaler.DefaultSpriteDPI;
        referencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
    }

    public override void To(Component component)
    {
        base.To(component);
        var scaler = As<CanvasScaler>(component);
        scaler.UiScaleMode = (ScaleMode)uiScaleMode;
        // The current resolution is the fallback: a null record writes the scaler's own value back
        // to it.
        scaler.ReferenceResolution = Values.Of(referenceResolution, scaler.ReferenceResolution);
        scaler.ScreenMatchMode = (ScreenMatchMode)screenMatchMode;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        scaler.PhysicalUnit = (PhysicalUnit)physicalUnit;
        scaler.FallbackScreenDPI = fallbackScreenDPI;
        scaler.DefaultSpriteDPI = defaultSpriteDPI;
        scaler.ReferencePixelsPerUnit = referencePixelsPerUnit;
    }

    /// <summary>
    /// Stops at the first of the three numbers its enum does not define, by an
    /// InvalidOperationException that names the number and the enum. It touches no component, so a
    /// refused record has changed nothing.
    /// </summary>
    internal override void Validate()
    {
        Checked<ScaleMode>(uiScaleMode);
        Checked<ScreenMatchMode>(screenMatchMode);
        Checked<PhysicalUnit>(physicalUnit);
    }
}
