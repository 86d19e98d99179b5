/*
 * Carries four colour channels as floats, visited in the order r, g, b, a, with no Declaring call.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed class DColor : WireRecord
{
    public float r;

    public float g;

    public float b;

    public float a;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Single(nameof(r), ref r);
        visitor.Single(nameof(g), ref g);
        visitor.Single(nameof(b), ref b);
        visitor.Single(nameof(a), ref a);
    }
}
