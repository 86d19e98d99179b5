using Moonhost.Engine;
using Moonhost.Engine.UI;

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
        As<Text>(component).Content = text ?? string.Empty;
    }
}
