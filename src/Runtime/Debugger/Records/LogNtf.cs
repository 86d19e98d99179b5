using Debugger.Wire;

namespace Debugger.Script.Ntf;

/// <summary>One log record of the game, pushed to the tool.</summary>
public sealed class LogNtf : WireRecord
{
    public int typ;

    public string? str;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(LogNtf));
        visitor.Enum(nameof(typ), WireNames.LogKind, ref typ);
        visitor.String(nameof(str), ref str);
    }
}
