/*
 * Answers a Lua command with two nullable strings, errMsg and strRet, ahead of the inherited
 * respID and err.
 */
using Debugger.Wire;

namespace Debugger.Script.Response;

public sealed class LuaCmdResp : Response
{
    public string? errMsg;

    public string? strRet;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(LuaCmdResp));
        visitor.String(nameof(errMsg), ref errMsg);
        visitor.String(nameof(strRet), ref strRet);
        base.VisitMembers(visitor);
    }
}
