using Debugger.Wire;

namespace Debugger.Script.Response;

/// <summary>An answer; a null error means the request succeeded.</summary>
public abstract class Response : WireRecord
{
    public long respID;

    public string? err;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(Response));
        visitor.Int64(nameof(respID), ref respID);
        visitor.String(nameof(err), ref err);
    }
}
