using Debugger.Wire;

namespace Debugger.Script.Struct;

/// <summary>A component that can be switched on and off.</summary>
public partial class BehaviorInfo : ComponentInfo
{
    public bool enabled;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(BehaviorInfo));
        visitor.Bool(nameof(enabled), ref enabled);
        base.VisitMembers(visitor);
    }
}
