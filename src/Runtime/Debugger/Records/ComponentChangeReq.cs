using Debugger.Script;
using Debugger.Wire;

namespace Debugger.Script.Req;

/// <summary>Changes one component of a scene object, or with instance id 0 the object's active state.</summary>
public sealed class ComponentChangeReq : Request
{
    public int instanceID;

    public int[]? path;

    public ComponentInfo? comp;

    public bool goActive;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(ComponentChangeReq));
        visitor.Int32(nameof(instanceID), ref instanceID);
        visitor.Int32Array(nameof(path), ref path);
        visitor.Record(nameof(comp), ref comp);
        visitor.Bool(nameof(goActive), ref goActive);
        base.VisitMembers(visitor);
    }
}
