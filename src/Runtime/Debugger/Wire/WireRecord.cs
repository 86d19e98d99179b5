namespace Debugger.Wire;

/// <summary>
/// A record class of the debug wire. Each class lists its own members, then lets its base list
/// theirs, which is the order and the naming the stream carries.
/// </summary>
public abstract class WireRecord
{
    internal virtual void VisitMembers(MemberVisitor visitor)
    {
    }
}
