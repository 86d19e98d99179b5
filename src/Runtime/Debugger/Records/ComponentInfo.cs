using Debugger.Wire;

namespace Debugger.Script;

/// <summary>What the debug tool is told of any component: its instance id and its type's full name.</summary>
public partial class ComponentInfo : WireRecord
{
    public int instanceID;

    public string? type;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(ComponentInfo));
        visitor.Int32(nameof(instanceID), ref instanceID);
        visitor.String(nameof(type), ref type);
    }
}
