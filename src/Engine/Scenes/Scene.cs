using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Scenes;

/// <summary>A loaded scene: a name, a path and its ordered root objects.</summary>
public sealed class Scene
{
    private static int _lastHandle;

    private readonly List<SceneObject> _roots = [];

    internal Scene(EngineLoop loop, string name, string path)
    {
        Loop = loop;
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref _lastHandle);
    }

    public string Name { get; }

    /// <summary>Where the scene came from (an asset address); empty for scenes made in code.</summary>
    public string Path { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal EngineLoop Loop { get; }

    /// <summary>Moves a root object (or the root above the given object) into this scene.</summary>
    public void MoveRoot(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (ReferenceEquals(root.RootScene, this) || root.IsDestroyed)
            return;
        if (!ReferenceEquals(root.Loop, Loop))
            throw new ArgumentException("cannot move an object into a scene of another engine loop", nameof(obj));
        root.RootScene?.RemoveRoot(root);
        root.RootScene = this;
        AddRoot(root);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRootTo(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
