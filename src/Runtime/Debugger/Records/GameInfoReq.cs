using Debugger.Wire;

namespace Debugger.Script.Req;

/// <summary>The tool's first question: which game is this? Asked before anything that changes the game.</summary>
public sealed class GameInfoReq : Request
{
    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(GameInfoReq));
        base.VisitMembers(visitor);
    }
}
