/*
 * Carries an image's colour and maskable flag on the debug wire, visited ahead of the members
 * inherited from BehaviorInfo.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class ImageInfo : BehaviorInfo
{
    public DColor? color;

    public bool maskable;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(ImageInfo));
        visitor.Record(nameof(color), ref color);
        visitor.Bool(nameof(maskable), ref maskable);
        base.VisitMembers(visitor);
    }
}
