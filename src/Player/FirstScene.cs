using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player;

/// <summary>What the player shows before the game boots: an empty scene with a frame counter.</summary>
public static class FirstScene
{
    public const string CounterName = "FrameCounter";

    /// <summary>Fills the loop's active scene and returns the counter.</summary>
    public static FrameCounter Build(EngineLoop loop)
    {
        var counter = new SceneObject(CounterName, loop.Scenes.Active);
        var label = counter.AddComponent<ScreenLabel>();
        label.Position = new Vector2(16, 16);
        label.FontSize = 40;
        return counter.AddComponent<FrameCounter>();
    }
}
