/*
 * Carries an int array, an instance ID and a flag; it derives from WireRecord directly, so it has
 * no request ID.
 */
using Debugger.Wire;

namespace Debugger.Script.Req;

/// <summary>Known to the wire but not answered.</summary>
public sealed class VarChange : WireRecord
{
    public int[]? path;

    public int instanceID;

    public bool active;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(VarChange));
        visitor.Int32Array(nameof(path), ref path);
        visitor.Int32(nameof(instanceID), ref instanceID);
        visitor.Bool(nameof(active), ref active);
    }
}
