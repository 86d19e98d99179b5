/*
 * Ties a component to its scene object through one back reference, from which its name, transform
 * and loop are reached. Destruction runs through the owner, so its component list and lifecycle
 * stay in step.
 */
using Moonhost.Engine.Loop;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Objects;

/// <summary>A part attached to a scene object; it lives and dies with it.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Set only by Attach and not cleared on destruction, so a destroyed component still reaches
    /// its former owner.
    /// </summary>
    private SceneObject? _sceneObject;

    protected Component()
        : base(string.Empty)
    {
    }

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component carries its object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null)
                _sceneObject.Name = value;
            else
                base.Name = value;
        }
    }

    internal SceneObject? Owner => _sceneObject;

    internal override EngineLoop? OwningLoop => _sceneObject?.Loop;

    public T? GetComponent<T>() where T : class => _sceneObject?.GetComponent<T>();

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal override void DestroyNow()
    {
        if (_sceneObject is null)
        {
            MarkDestroyed();
            return;
        }
        // The owner marks the component destroyed after retiring and unlisting it; a transform is
        // refused with a logged error and stays alive.
        _sceneObject.RemoveComponent(this);
    }
}
