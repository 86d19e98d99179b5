/*
 * Carries two floats; without a Declaring call the visitor keeps this class as declaring.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed class Vec2 : WireRecord
{
    public float x;

    public float y;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Single(nameof(x), ref x);
        visitor.Single(nameof(y), ref y);
    }
}
