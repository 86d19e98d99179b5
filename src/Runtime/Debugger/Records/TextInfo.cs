using Debugger.Wire;

namespace Debugger.Script.Struct;

/// <summary>A UI text; the localized text's record derives from it.</summary>
public partial class TextInfo : BehaviorInfo
{
    public string? text;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(TextInfo));
        visitor.String(nameof(text), ref text);
        base.VisitMembers(visitor);
    }
}
