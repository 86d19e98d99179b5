using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Localization;
using ScreenAdapt;

namespace Moonhost.Runtime.Tests.ScreenAdapt;

/// <summary>
/// A fresh loop with a screen of a chosen size, a stored orientation choice when given, and the
/// adapt manager woken first, as the start scene has it; UI is built from template text.
/// </summary>
internal sealed class AdaptStage : IAssetResolver, IDisposable
{
    public AdaptStage(int width = 1280, int height = 720, string? stored = null, bool freshLoop = true)
    {
        if (freshLoop)
            TestEngine.Reset();
        global::Core.RuntimeComponents.RegisterAll();
        Loop.Screen.SetSize(width, height);
        if (stored is not null)
            Loop.Settings.SetString(AdaptManager.ORIENTATION_KEY, stored);
        Manager = StartManager();
    }

    public static EngineLoop Loop => TestEngine.Loop;

    public AdaptManager Manager { get; private set; }

    public AdaptManager StartManager() => Manager = TestEngine.RunOnLoop(() =>
        new SceneObject("AdaptManager", Loop.Scenes.Active).AddComponent<AdaptManager>());

    /// <summary>Instantiates template object text and runs one frame.</summary>
    public SceneObject Build(string text)
    {
        var root = TestEngine.RunOnLoop(() => Template.FromText("Adapt", text, this).Instantiate());
        TestEngine.Step();
        return root;
    }

    public static void Resize(int width, int height)
    {
        Loop.Screen.SetSize(width, height);
        TestEngine.Step();
    }

    public static T Find<T>(SceneObject root, string path = "") where T : class =>
        (path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException(path))
        .GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public EngineObject? Resolve(string address, Type type) => type == typeof(Font) ? LocalizedUI.Tiny : null;

    public void Dispose()
    {
        AdaptManager.Instance = null;
        AdaptManager.m_isAutoRotate = false;
        AdaptManager.m_usingRotation = false;
    }
}
