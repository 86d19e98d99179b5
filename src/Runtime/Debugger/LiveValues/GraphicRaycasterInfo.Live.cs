/*
 * Copies a raycaster's two settings to the record and back, after the base class has copied the
 * enabled state. Validate must come before To, which casts blockingObjects as it stands.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Debugger.Script.Struct;

public sealed partial class GraphicRaycasterInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var raycaster = As<GraphicRaycaster>(component);
        ignoreReversedGraphics = raycaster.IgnoreReversedGraphics;
        blockingObjects = (int)raycaster.BlockingObjects;
    }

    public override void To(Component component)
    {
        base.To(component);
        var raycaster = As<GraphicRaycaster>(component);
        raycaster.IgnoreReversedGraphics = ignoreReversedGraphics;
        raycaster.BlockingObjects = (BlockingObjects)blockingObjects;
    }

    /// <summary>
    /// Throws InvalidOperationException unless the number is one that BlockingObjects defines.
    /// </summary>
    internal override void Validate() => Checked<BlockingObjects>(blockingObjects);
}
