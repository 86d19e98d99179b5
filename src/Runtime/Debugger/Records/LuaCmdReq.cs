/*
 * Carries a Lua command and its parameter as two nullable strings, followed by the inherited
 * request ID.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

public sealed class LuaCmdReq : Request
{
    public string? cmd;

    public string? param;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(LuaCmdReq));
        visitor.String(nameof(cmd), ref cmd);
        visitor.String(nameof(param), ref param);
        base.VisitMembers(visitor);
    }
}
