/*
 * Copies the enabled flag between a live behaviour and its record, once the base class has handled
 * what all components share.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;

namespace Debugger.Script.Struct;

public partial class BehaviorInfo
{
    public override void From(Component component)
    {
        base.From(component);
        enabled = As<Behaviour>(component).Enabled;
    }

    public override void To(Component component)
    {
        base.To(component);
        As<Behaviour>(component).Enabled = enabled;
    }
}
