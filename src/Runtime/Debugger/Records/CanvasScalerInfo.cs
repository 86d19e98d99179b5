/*
 * Holds a canvas scaler's settings and passes them by reference to a visitor, its own members
 * before those of the base classes. The visitor gets a WireNames entry beside each of the three
 * mode numbers.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class CanvasScalerInfo : BehaviorInfo
{
    public int uiScaleMode;

    public float scaleFactor;

    /// <summary>
    /// Null means no resolution was given, and To then keeps the scaler's current one.
    /// </summary>
    public Vec2? referenceResolution;

    public int screenMatchMode;

    public float matchWidthOrHeight;

    /// <summary>
    /// Like the other two modes, checked by Validate and not on assignment.
    /// </summary>
    public int physicalUnit;

    public float fallbackScreenDPI;

    public float defaultSpriteDPI;

    public float referencePixelsPerUnit;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(CanvasScalerInfo));
        visitor.Enum(nameof(uiScaleMode), WireNames.ScaleMode, ref uiScaleMode);
        visitor.Single(nameof(scaleFactor), ref scaleFactor);
        visitor.Record(nameof(referenceResolution), ref referenceResolution);
        visitor.Enum(nameof(screenMatchMode), WireNames.ScreenMatchMode, ref screenMatchMode);
        visitor.Single(nameof(matchWidthOrHeight), ref matchWidthOrHeight);
        visitor.Enum(nameof(physicalUnit), WireNames.PhysicalUnit, ref physicalUnit);
        visitor.Single(nameof(fallbackScreenDPI), ref fallbackScreenDPI);
        visitor.Single(nameof(defaultSpriteDPI), ref defaultSpriteDPI);
        visitor.Single(nameof(referencePixelsPerUnit), ref referencePixelsPerUnit);
        base.VisitMembers(visitor);
    }
}
