/*
 * Carries one directory string, possibly null, visited ahead of the request base's members.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

public sealed class DeleteDirReq : Request
{
    public string? dir;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(DeleteDirReq));
        visitor.String(nameof(dir), ref dir);
        base.VisitMembers(visitor);
    }
}
