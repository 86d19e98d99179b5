using Debugger.Wire;

namespace Debugger.Script.Struct;

/// <summary>A localized text: the UI text's record and its localization key.</summary>
public partial class LCTextInfo : TextInfo
{
    public string? key;

    internal override void VisitMembers(MemberVisitor visitor)
    {
        visitor.Declaring(typeof(LCTextInfo));
        visitor.String(nameof(key), ref key);
        base.VisitMembers(visitor);
    }
}
