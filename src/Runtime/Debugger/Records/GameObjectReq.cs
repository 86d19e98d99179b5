/*
 * Carries one int array, possibly null, visited ahead of the request base's members.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

public sealed class GameObjectReq : Request
{
    public int[]? path;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(GameObjectReq));
        visitor.Int32Array(nameof(path), ref path);
        base.VisitMembers(visitor);
    }
}
