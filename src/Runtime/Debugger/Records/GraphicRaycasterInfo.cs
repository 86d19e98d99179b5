/*
 * Holds a raycaster's two settings and passes them by reference to a visitor, before the enabled
 * flag and component identity of its base classes.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed partial class GraphicRaycasterInfo : BehaviorInfo
{
    public bool ignoreReversedGraphics;

    public int blockingObjects;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(GraphicRaycasterInfo));
        visitor.Bool(nameof(ignoreReversedGraphics), ref ignoreReversedGraphics);
        visitor.Enum(nameof(blockingObjects), WireNames.BlockingObjects, ref blockingObjects);
        base.VisitMembers(visitor);
    }
}
