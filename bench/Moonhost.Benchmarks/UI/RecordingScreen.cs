using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;

namespace Moonhost.Benchmarks.UI;

/// <summary>What the UI suites build on: a 1280 x 720 loop drawn by a recording backend, and UI objects in it.</summary>
internal static class RecordingScreen
{
    public static EngineLoop Open(RecordingRenderBackend backend)
    {
        var loop = new EngineLoop(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
            RenderBackend = backend,
        });
        EngineConsole.WriteToStandardStreams = false;
        return loop;
    }

    /// <summary>A new object with a UI rect under <paramref name="parent"/>.</summary>
    public static SceneObject Child(EngineLoop loop, Transform parent, string name)
    {
        var obj = new SceneObject(name, loop.Scenes.Active);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<UIRect>();
        return obj;
    }
}
