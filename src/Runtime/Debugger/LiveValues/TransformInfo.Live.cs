/*
 * Copies a transform's local position, rotation and scale to the record and back; the values are
 * relative to the parent, not the world.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Debugger.Script.Struct;

public partial class TransformInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var transform = As<Transform>(component);
        localPosition = Values.Of(transform.LocalPosition);
        localRotation = Values.Of(transform.LocalRotation);
        localScale = Values.Of(transform.LocalScale);
    }

    public override void To(Component component)
    {
        base.To(component);
        var transform = As<Transform>(component);
        // A null record writes the current value back, so a peer can move an object without
        // sending its rotation or scale.
        transform.LocalPosition = Values.Of(localPosition, transform.LocalPosition);
        transform.LocalRotation = Values.Of(localRotation, transform.LocalRotation);
        transform.LocalScale = Values.Of(localScale, transform.LocalScale);
    }
}
