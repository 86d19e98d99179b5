using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Templates;

/// <summary>
/// Deep copy of a live object: the whole tree with its components and their state. Members are
/// copied through the component registry, so a component type that is not registered is left out
/// (with a warning) exactly as a template would leave it out. References into the copied tree point
/// at the copies; references outside it, and assets, are shared.
/// </summary>
public static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed object {source.Name}");
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy, ComponentType Type)>();
        var scene = parent?.SceneObject.Scene ?? EngineLoop.Current.Scenes.Active;
        var root = CopyTree(source, null, scene, map, pairs);

        foreach (var (src, copy, type) in pairs)
        {
            foreach (var field in type.Fields)
            {
                try
                {
                    field.Set(copy, ValueConverter.CloneValue(field.Get(src), map));
                }
                catch (Exception e)
                {
                    EngineConsole.LogWarning($"clone of {source.Name}: {type.Name}.{field.Name}: {e.Message}");
                }
            }
        }

        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (source.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Scene scene, CloneMap map,
        List<(Component, Component, ComponentType)> pairs)
    {
        var copy = new SceneObject(src.Name, scene);
        if (parent is null)
            copy.SetActive(false);
        else
            copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        if (parent is not null && !src.ActiveSelf) copy.SetActive(false);
        map.Add(src, copy);
        foreach (var component in src.Components)
        {
            if (component.IsDestroyed) continue;
            var type = ComponentRegistry.Find(component.GetType());
            if (type is null)
            {
                EngineConsole.LogWarning($"clone of {src.Name}: component type {component.GetType().Name} is not registered; left out");
                continue;
            }
            var made = type.AddTo(copy);
            map.Add(component, made);
            pairs.Add((component, made, type));
        }
        foreach (var child in src.Transform.Children.ToArray())
            CopyTree(child.SceneObject, copy, scene, map, pairs);
        return copy;
    }
}
