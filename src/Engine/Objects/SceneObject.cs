using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Objects;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a tag and an ordered list of
/// components, the first of which is always its <see cref="Transform"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(2);
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _destroying;
    private int _layer;
    private string _tag = DefaultTag;

    /// <summary>Creates an active root object in the active scene of the current loop.</summary>
    public SceneObject(string name)
        : this(name, EngineLoop.Current.Scenes.Active)
    {
    }

    /// <summary>Creates an active root object with the given components attached in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
            AddComponent(type);
    }

    /// <summary>Creates an active root object in the given scene.</summary>
    public SceneObject(string name, Scene scene)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Loop = scene.Loop;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        ActiveInHierarchy = true;
        RootScene = scene;
        scene.AddRoot(this);
    }

    public Transform Transform => _transform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene => _transform.Root.SceneObject.RootScene!;

    /// <summary>Components in attach order, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so per-object facts about the list can be kept until it does.</summary>
    internal int ComponentVersion { get; private set; }

    /// <summary>The loop this object lives in.</summary>
    public EngineLoop Loop { get; }

    /// <summary>Set for root objects only.</summary>
    internal Scene? RootScene { get; set; }

    internal override EngineLoop? OwningLoop => Loop;

    /// <summary>Finds an active object by name in every loaded scene of the current loop; "a/b" walks a path from a root.</summary>
    public static SceneObject? Find(string name) => EngineLoop.Current.Scenes.FindObject(name);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        var parent = _transform.Parent;
        if (parent is not null && !parent.SceneObject.ActiveInHierarchy)
            return;
        if (value)
            Loop.Lifecycle.ActivateTree(this);
        else
            Loop.Lifecycle.DeactivateTree(this);
    }

    /// <summary>Keeps this object's root alive when scenes are replaced.</summary>
    public void DontDestroyOnLoad()
    {
        if (IsDestroyed)
            return;
        Loop.Scenes.Survivors.MoveRoot(_transform.Root.SceneObject);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
            return (T)(Component)_transform;
        if (typeof(T) == typeof(UIRect))
            return (T)(Component)ToUIRect();
        return (T)Attach(new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            return _transform;
        if (type == typeof(UIRect))
            return ToUIRect();
        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created", nameof(type));
        return Attach(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in _transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        if (component is Behaviour behaviour && ActiveInHierarchy)
            Loop.Lifecycle.Wake(behaviour);
        return component;
    }

    /// <summary>Swaps the plain transform for a UI rect in place, keeping placement and hierarchy.</summary>
    private UIRect ToUIRect()
    {
        if (_transform is UIRect rect)
            return rect;
        var old = _transform;
        rect = new UIRect();
        rect.Attach(this);
        rect.TakePlaceOf(old);
        _components[0] = rect;
        _transform = rect;
        ComponentVersion++;
        old.MarkDestroyed();
        return rect;
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Transform)
        {
            EngineConsole.LogError($"the transform of {Name} cannot be destroyed; destroy the object instead");
            return;
        }
        if (component is Behaviour behaviour)
            Loop.Lifecycle.Retire(behaviour);
        _components.Remove(component);
        ComponentVersion++;
        component.MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (_destroying || IsDestroyed)
            return;
        _destroying = true;
        Loop.Lifecycle.DeactivateTree(this);
        Loop.Lifecycle.RaiseDestroyTree(this);
        _transform.DetachForDestroy();
        MarkTreeDestroyed(this);
    }

    private static void MarkTreeDestroyed(SceneObject obj)
    {
        foreach (var child in obj._transform.Children.ToArray())
            MarkTreeDestroyed(child.SceneObject);
        foreach (var component in obj._components)
            component.MarkDestroyed();
        obj.ActiveInHierarchy = false;
        obj.MarkDestroyed();
    }
}
