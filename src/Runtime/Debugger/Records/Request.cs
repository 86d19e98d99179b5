using Debugger.Wire;

namespace Debugger.Script.Req;

/// <summary>A request of the debug tool; the answer carries its id back.</summary>
public abstract class Request : WireRecord
{
    public long ID;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(Request));
        visitor.Int64(nameof(ID), ref ID);
    }
}
