/*
 * Puts a ScreenLabel and a FrameCounter on one object, runs a headless host and checks the count,
 * the text and the place of the label, before and after the screen changes size.
 */
using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player.Tests;

public sealed class FrameCounterTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-counter-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_counter_shows_each_ticked_frame_in_the_top_left_corner()
    {
        var host = new HeadlessHost(new EngineOptions { DataDirectory = _data, ScreenWidth = 640, ScreenHeight = 360 });
        var obj = new SceneObject("counter", host.Loop.Scenes.Active);
        var label = obj.AddComponent<ScreenLabel>();
        label.FontSize = 40;
        var counter = obj.AddComponent<FrameCounter>();

        host.Run(5);
        Assert.Equal((5, "frame 5"), (counter.Frames, label.Text));
        // Y grows upwards here: 360 - 16 - 40 = 304 leaves a margin of 16 above a label 40 high.
        Assert.Equal(new Vector2(16, 360 - 16 - 40), label.Position);

        // The position must follow the new height in the next frame: 500 - 16 - 40 = 444.
        host.Loop.Screen.SetSize(300, 500);
        host.Run(1);
        Assert.Equal((6, "frame 6"), (counter.Frames, label.Text));
        Assert.Equal(new Vector2(16, 500 - 16 - 40), label.Position);
    }
}
