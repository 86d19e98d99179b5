/*
 * Holds a canvas's settings as plain fields and passes them by reference to a visitor, ahead of
 * the enabled flag and the component's identity from the base classes.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class CanvasInfo : BehaviorInfo
{
    /// <summary>
    /// An int rather than the engine's enum, so any number fits; Validate is what refuses an
    /// undefined one.
    /// </summary>
    public int renderMode;

    public int sortingOrder;

    public int sortingLayerID;

    public float scaleFactor;

    public float referencePixelsPerUnit;

    public float planeDistance;

    public bool overrideSorting;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(CanvasInfo));
        visitor.Enum(nameof(renderMode), WireNames.RenderMode, ref renderMode);
        visitor.Int32(nameof(sortingOrder), ref sortingOrder);
        visitor.Int32(nameof(sortingLayerID), ref sortingLayerID);
        visitor.Single(nameof(scaleFactor), ref scaleFactor);
        visitor.Single(nameof(referencePixelsPerUnit), ref referencePixelsPerUnit);
        visitor.Single(nameof(planeDistance), ref planeDistance);
        visitor.Bool(nameof(overrideSorting), ref overrideSorting);
        base.VisitMembers(visitor);
    }
}
