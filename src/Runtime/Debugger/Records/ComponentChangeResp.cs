/*
 * Adds no fields: it announces its own type, then visits what GameObjectResp carries.
 */
using Debugger.Wire;

namespace Debugger.Script.Response;

public sealed class ComponentChangeResp : GameObjectResp
{
    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(ComponentChangeResp));
        base.VisitMembers(visitor);
    }
}
