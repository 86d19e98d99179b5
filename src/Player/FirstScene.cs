using Moonhost.Engine;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player;

/// <summary>
/// The scene the player starts with: the game's own first scene from its installed bundles when
/// it ships one (the UI root, the camera and the logo the start screen uses), then the boot
/// component, which brings the game up, and a frame counter.
/// </summary>
public static class FirstScene
{
    public const string CounterName = "FrameCounter";
    public const string BootName = "Main";

    /// <summary>Where the content build puts the first scene.</summary>
    public const string SceneBundle = "scenes.ab";
    public const string ScenePath = "Scenes/Start.scene";

    /// <summary>Fills the loop's active scene and returns the counter.</summary>
    public static FrameCounter Build(EngineLoop loop)
    {
        OpenGameScene(loop);
        new SceneObject(BootName, loop.Scenes.Active).AddComponent<global::Core.Main>();
        var counter = new SceneObject(CounterName, loop.Scenes.Active);
        var label = counter.AddComponent<ScreenLabel>();
        label.FontSize = 40;
        return counter.AddComponent<FrameCounter>();
    }

    private static void OpenGameScene(EngineLoop loop)
    {
        string path = Path.Combine(loop.AppInfo.ContentDirectory, "ab", SceneBundle);
        if (!File.Exists(path))
            return;
        var bundle = ResourceBundle.LoadFromFile(path, (ulong)BundleNaming.LoadOffset(path));
        if (bundle is null)
            return;
        try
        {
            if (bundle.LoadAsset(ScenePath, typeof(SceneAsset)) is SceneAsset scene)
                SceneLoader.Open(scene, ScenePath, additive: false, loop);
            else
                EngineConsole.LogWarning($"{ScenePath} is not in {path}; starting with an empty scene");
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
