/*
 * Carries Lua source text as one nullable string, followed by the inherited request ID.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

public sealed class RunLuaReq : Request
{
    public string? lua;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(RunLuaReq));
        visitor.String(nameof(lua), ref lua);
        base.VisitMembers(visitor);
    }
}
