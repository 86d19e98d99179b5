/*
 * Carries a single flag, visited ahead of the members of the request base.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

public sealed class HierarchyReq : Request
{
    public bool full;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(HierarchyReq));
        visitor.Bool(nameof(full), ref full);
        base.VisitMembers(visitor);
    }
}
