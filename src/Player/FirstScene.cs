using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Scenes;

namespace Moonhost.Player;

/// <summary>
/// The scene the player starts with: the game's own first scene from its installed bundles when
/// it ships one (the UI root, the camera and the logo the start screen uses), then the boot
/// component, which brings the game up, and, when asked for, a frame counter.
/// </summary>
public static class FirstScene
{
    public const string CounterName = "FrameCounter";
    public const string BootName = "Main";

    public const string ScenePath = "Scenes/Start.scene";

    /// <summary>Where the content build puts the first scene, and the UI bundle its logo clip comes from.</summary>
    public static readonly string[] SceneBundles = ["scenes.ab", "hui.ab"];

    /// <summary>Fills the loop's active scene; returns the counter when <paramref name="showFrame"/> asked for one.</summary>
    public static FrameCounter? Build(EngineLoop loop, bool showFrame)
    {
        // Before the scene opens: it may carry the runtime's own components.
        global::Core.RuntimeComponents.RegisterAll();
        OpenGameScene(loop);
        new SceneObject(BootName, loop.Scenes.Active).AddComponent<global::Core.Main>();
        return showFrame ? AddFrameCounter(loop) : null;
    }

    /// <summary>The frame count as a debug overlay over whatever the game draws.</summary>
    public static FrameCounter AddFrameCounter(EngineLoop loop)
    {
        var counter = new SceneObject(CounterName, loop.Scenes.Active);
        var label = counter.AddComponent<ScreenLabel>();
        label.FontSize = 40;
        return counter.AddComponent<FrameCounter>();
    }

    /// <summary>
    /// Opens the first scene with the bundles it draws from loaded, then lets the bundles go
    /// keeping what the scene took from them, so scripts can load those bundles again later.
    /// </summary>
    private static void OpenGameScene(EngineLoop loop)
    {
        var bundles = new List<ResourceBundle>();
        foreach (string name in SceneBundles)
        {
            string path = Path.Combine(loop.AppInfo.ContentDirectory, "ab", name);
            if (File.Exists(path) && ResourceBundle.LoadFromFile(path, (ulong)BundleNaming.LoadOffset(path)) is { } bundle)
                bundles.Add(bundle);
        }

        try
        {
            if (bundles.Select(b => b.LoadAsset(ScenePath, typeof(SceneAsset))).OfType<SceneAsset>().FirstOrDefault() is { } scene)
                SceneLoader.Open(scene, ScenePath, additive: false, loop);
            else if (bundles.Count > 0)
                EngineConsole.LogWarning($"{ScenePath} is not in the installed bundles; starting with an empty scene");
        }
        finally
        {
            foreach (var bundle in bundles)
                bundle.Unload(false);
        }
    }
}
