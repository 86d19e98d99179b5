/*
 * Carries three floats; without a Declaring call the visitor keeps this class as the declaring
 * one.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed class Vec3 : WireRecord
{
    public float x;

    public float y;

    public float z;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Single(nameof(x), ref x);
        visitor.Single(nameof(y), ref y);
        visitor.Single(nameof(z), ref z);
    }
}
