/*
 * Returns a Lua run's result as one nullable string, ahead of respID and err.
 */
using Debugger.Wire;

namespace Debugger.Script.Response;

public sealed class RunLuaResp : Response
{
    public string? ret;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(RunLuaResp));
        visitor.String(nameof(ret), ref ret);
        base.VisitMembers(visitor);
    }
}
