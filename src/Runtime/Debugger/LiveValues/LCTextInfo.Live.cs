using Moonhost.Engine;
using Moonhost.Engine.Objects;
using UI;

namespace Debugger.Script.Struct;

public partial class LCTextInfo
{
    public override void From(Component component)
    {
        base.From(component);
        key = As<LCText>(component).Key;
    }

    /// <summary>After the text, the key: a new key then shows its own text.</summary>
    public override void To(Component component)
    {
        base.To(component);
        As<LCText>(component).Key = key ?? string.Empty;
    }
}
