/*
 * Moves a canvas's render mode, sorting and scaling values between the live component and the
 * record, while the base class takes care of the enabled state. To casts the render mode without a
 * check, so Validate has to run before it to refuse a number the enum lacks.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Debugger.Script.Struct;

public sealed partial class CanvasInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var canvas = As<Canvas>(component);
        renderMode = (int)canvas.RenderMode;
        sortingOrder = canvas.SortingOrder;
        sortingLayerID = canvas.SortingLayerId;
        scaleFactor = canvas.ScaleFactor;
        referencePixelsPerUnit = canvas.ReferencePixelsPerUnit;
        planeDistance = canvas.PlaneDistance;
        overrideSorting = canvas.OverrideSorting;
    }

    public override void To(Component component)
    {
        base.To(component);
        var canvas = As<Canvas>(component);
        canvas.RenderMode = (RenderMode)renderMode;
        canvas.SortingOrder = sortingOrder;
        canvas.SortingLayerId = sortingLayerID;
        canvas.ScaleFactor = scaleFactor;
        canvas.ReferencePixelsPerUnit = referencePixelsPerUnit;
        canvas.PlaneDistance = planeDistance;
        canvas.OverrideSorting = overrideSorting;
    }

    /// <summary>
    /// Only the throw matters here: Checked returns the same number when RenderMode defines it.
    /// </summary>
    internal override void Validate() => Checked<RenderMode>(renderMode);
}
