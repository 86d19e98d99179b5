using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;

namespace Debugger.Script.Struct;

public partial class TextInfo
{
    public override void From(Component component)
    {
        base.From(component);
        text = As<Text>(component).Content;
    }

    public override void To(Component component)
    {
        base.To(component);
        // A localized text takes it as any script's text: shown as it is, over its key's text.
        if (component is UI.LCText localized)
            localized.text = text ?? string.Empty;
        else
            As<Text>(component).Content = text ?? string.Empty;
    }
}
