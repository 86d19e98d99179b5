using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>The objects and components of one instance, indexed like the template they came from.</summary>
internal sealed class InstanceScope(int objectCount)
{
    public SceneObject[] Objects { get; } = new SceneObject[objectCount];

    /// <summary>Per object, its components in template order; null where a component could not be created.</summary>
    public Component?[][] Components { get; } = new Component?[objectCount][];
}
