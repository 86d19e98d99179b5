using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Scenes;

/// <summary>
/// Opens stored scenes into a loop's scene list, added to the open scenes or replacing them
/// (objects marked to survive stay), and unloads scenes. The asynchronous forms finish on a
/// later frame, on the main thread, the way an engine load would.
/// </summary>
public static class SceneLoader
{
    /// <summary>Opens the scene now; <paramref name="path"/> is what the scene reports as its path.</summary>
    public static Scene Open(SceneAsset asset, string path, bool additive, EngineLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        loop ??= EngineLoop.Current;
        var scene = loop.Scenes.Open(asset.Document.Name, path, additive);
        asset.Plan.Instantiate(null, scene);
        return scene;
    }

    /// <summary>
    /// Finds the scene with <paramref name="find"/> on the next frame and opens it; completes with
    /// the scene, or null when it was not found or could not be read (the reason is logged).
    /// </summary>
    public static Task<Scene?> OpenAsync(Func<SceneAsset?> find, string path, bool additive, EngineLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(find);
        loop ??= EngineLoop.Current;
        var done = new TaskCompletionSource<Scene?>(TaskCreationOptions.None);
        var target = loop;
        target.MainThreadContext.Post(() =>
        {
            try
            {
                var asset = find();
                if (asset is null)
                {
                    EngineConsole.LogWarning($"scene {path} is in no loaded bundle");
                    done.SetResult(null);
                    return;
                }
                done.SetResult(Open(asset, path, additive, target));
            }
            catch (Exception e)
            {
                EngineConsole.LogError($"scene {path} could not be opened: {e.Message}");
                done.TrySetResult(null);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Closes the scene on the next frame; completes with false when it was not loaded or is the
    /// last loaded scene, which cannot be closed.
    /// </summary>
    public static Task<bool> UnloadAsync(Scene scene, EngineLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        loop ??= EngineLoop.Current;
        var done = new TaskCompletionSource<bool>();
        var target = loop;
        target.MainThreadContext.Post(() =>
        {
            try
            {
                bool closed = target.Scenes.Close(scene);
                if (!closed) EngineConsole.LogWarning($"scene {scene.Name} cannot be unloaded (not loaded, or the last scene)");
                done.SetResult(closed);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
                done.TrySetResult(false);
            }
        });
        return done.Task;
    }
}
