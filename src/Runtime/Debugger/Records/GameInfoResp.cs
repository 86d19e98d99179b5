using Debugger.Wire;

namespace Debugger.Script.Response;

/// <summary>Which game answers on this port: enough for a person to tell two running games apart.</summary>
public sealed class GameInfoResp : Response
{
    /// <summary>The application's package identifier.</summary>
    public string? product;

    public string? version;

    public int processId;

    public string? dataDir;

    public string? contentDir;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(GameInfoResp));
        visitor.String(nameof(product), ref product);
        visitor.String(nameof(version), ref version);
        visitor.Int32(nameof(processId), ref processId);
        visitor.String(nameof(dataDir), ref dataDir);
        visitor.String(nameof(contentDir), ref contentDir);
        base.VisitMembers(visitor);
    }
}
