using Debugger.Wire;

namespace Debugger.Script.Ntf;

/// <summary>A message of the scripts to the tool.</summary>
public sealed class LuaMsgNtf : WireRecord
{
    public int msgID;

    public string? data;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(LuaMsgNtf));
        visitor.Int32(nameof(msgID), ref msgID);
        visitor.String(nameof(data), ref data);
    }
}
