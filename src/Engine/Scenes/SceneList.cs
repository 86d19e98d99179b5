using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Scenes;

/// <summary>
/// The scenes of one loop in load order, the active one (where new objects go) and the scene
/// of objects that survive scene replacement.
/// </summary>
public sealed class SceneList
{
    public const string FirstSceneName = "Start";
    public const string SurvivorsSceneName = "DontDestroyOnLoad";

    private readonly EngineLoop _loop;
    private readonly List<Scene> _loaded = [];

    internal SceneList(EngineLoop loop)
    {
        _loop = loop;
        Survivors = new Scene(loop, SurvivorsSceneName, string.Empty);
        Active = Create(FirstSceneName);
    }

    /// <summary>Loaded scenes in load order, without the survivors' scene.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene Active { get; private set; }

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    public event Action<Scene>? SceneOpened;

    public event Action<Scene>? SceneClosed;

    public event Action<Scene>? ActiveSceneChanged;

    /// <summary>Adds an empty scene beside the loaded ones.</summary>
    public Scene Create(string name, string path = "")
    {
        var scene = new Scene(_loop, name, path);
        _loaded.Add(scene);
        Raise(SceneOpened, scene);
        return scene;
    }

    /// <summary>
    /// Opens an empty scene to be filled by the caller. Unless additive it becomes the active
    /// scene and every other loaded scene is closed; survivors stay.
    /// </summary>
    public Scene Open(string name, string path, bool additive)
    {
        var scene = Create(name, path);
        if (additive)
            return scene;
        SetActive(scene);
        foreach (var other in _loaded.ToArray())
        {
            if (!ReferenceEquals(other, scene))
                Close(other);
        }
        return scene;
    }

    public void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene))
            throw new ArgumentException($"scene {scene.Name} is not loaded", nameof(scene));
        if (ReferenceEquals(Active, scene))
            return;
        Active = scene;
        Raise(ActiveSceneChanged, scene);
    }

    /// <summary>Destroys the scene's objects and drops it; the last loaded scene cannot be closed.</summary>
    public bool Close(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene) || _loaded.Count == 1)
            return false;
        _loaded.Remove(scene);
        foreach (var root in scene.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        if (ReferenceEquals(Active, scene))
        {
            Active = _loaded[0];
            Raise(ActiveSceneChanged, Active);
        }
        Raise(SceneClosed, scene);
        return true;
    }

    public Scene? GetByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (scene.Name == name)
                return scene;
        }
        return null;
    }

    /// <summary>Loaded scenes, then the survivors' scene.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in _loaded.ToArray())
            yield return scene;
        yield return Survivors;
    }

    /// <summary>The first active object with this name, depth first through every scene; "a/b" is a path from a root.</summary>
    public SceneObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = slash < 0 ? FindActive(root, name) : FindByPath(root, name, slash);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>The live scene object or component with this instance id, in any scene of this loop.</summary>
    public EngineObject? FindByInstanceId(int instanceId)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (FindById(root, instanceId) is { } found)
                    return found;
            }
        }
        return null;
    }

    private static EngineObject? FindById(SceneObject obj, int instanceId)
    {
        if (obj.InstanceId == instanceId)
            return obj;
        foreach (var component in obj.Components)
        {
            if (component.InstanceId == instanceId)
                return component;
        }
        foreach (var child in obj.Transform.Children)
        {
            if (FindById(child.SceneObject, instanceId) is { } found)
                return found;
        }
        return null;
    }

    private static SceneObject? FindByPath(SceneObject root, string path, int slash)
    {
        var start = path[0] == '/' ? 1 : 0;
        if (start == 1)
            slash = path.IndexOf('/', 1);
        var rootName = slash < 0 ? path[start..] : path[start..slash];
        if (root.Name != rootName)
            return null;
        var target = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
        return target is { SceneObject.ActiveInHierarchy: true } ? target.SceneObject : null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Transform.Children)
        {
            if (FindActive(child.SceneObject, name) is { } found)
                return found;
        }
        return null;
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        try
        {
            handlers?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }
}
