/*
 * Adds five nested Vec2 records to the transform's members, each of which may be null.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class RectTransformInfo : TransformInfo
{
    public Vec2? anchorMin;

    public Vec2? anchorMax;

    public Vec2? anchoredPosition;

    public Vec2? sizeDelta;

    public Vec2? pivot;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(RectTransformInfo));
        visitor.Record(nameof(anchorMin), ref anchorMin);
        visitor.Record(nameof(anchorMax), ref anchorMax);
        visitor.Record(nameof(anchoredPosition), ref anchoredPosition);
        visitor.Record(nameof(sizeDelta), ref sizeDelta);
        visitor.Record(nameof(pivot), ref pivot);
        // The base calls Declaring for itself, so its members' older names are built from
        // TransformInfo and not from this class.
        base.VisitMembers(visitor);
    }
}
