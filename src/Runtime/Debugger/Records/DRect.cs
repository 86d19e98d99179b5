/*
 * Carries a rectangle as its x and y, then width and height, not as two corners.
 */
using Debugger.Wire;

namespace Debugger.Script.Struct;

public sealed class DRect : WireRecord
{
    public float x;

    public float y;

    public float w;

    public float h;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Single(nameof(x), ref x);
        visitor.Single(nameof(y), ref y);
        visitor.Single(nameof(w), ref w);
        visitor.Single(nameof(h), ref h);
    }
}
