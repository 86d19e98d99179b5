/*
 * Carries position, rotation and scale as nullable nested records, and is the base of
 * RectTransformInfo.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public partial class TransformInfo : ComponentInfo
{
    public Vec3? localPosition;

    public Quat? localRotation;

    public Vec3? localScale;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        // When a RectTransformInfo is read, this yields older names such as
        // TransformInfo+localPosition.
        visitor.Declaring(typeof(TransformInfo));
        visitor.Record(nameof(localPosition), ref localPosition);
        visitor.Record(nameof(localRotation), ref localRotation);
        visitor.Record(nameof(localScale), ref localScale);
        base.VisitMembers(visitor);
    }
}
