/*
 * Answers a pushed file block with an index, ahead of the inherited respID and err.
 */
using Debugger.Wire;

namespace Debugger.Script.Response;

public sealed class SyncFileResp : Response
{
    public int index;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(SyncFileResp));
        visitor.Int32(nameof(index), ref index);
        base.VisitMembers(visitor);
    }
}
