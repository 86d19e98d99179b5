using Moonhost.Engine;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player;

/// <summary>
/// The scene the player starts with: the boot component, which brings the game up, and a frame
/// counter.
/// </summary>
public static class FirstScene
{
    public const string CounterName = "FrameCounter";
    public const string BootName = "Main";

    /// <summary>Fills the loop's active scene and returns the counter.</summary>
    public static FrameCounter Build(EngineLoop loop)
    {
        new SceneObject(BootName, loop.Scenes.Active).AddComponent<global::Core.Main>();
        var counter = new SceneObject(CounterName, loop.Scenes.Active);
        var label = counter.AddComponent<ScreenLabel>();
        label.FontSize = 40;
        return counter.AddComponent<FrameCounter>();
    }
}
