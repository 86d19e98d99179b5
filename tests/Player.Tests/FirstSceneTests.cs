/*
 * Builds the first scene on a HeadlessHost over temporary directories, with the frame counter
 * switched off and on. The result of FirstScene.Build, the root object with the counter's name and
 * its ScreenLabel must agree: all present or all absent.
 */
using Moonhost.Engine;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Raylib;

namespace Moonhost.Player.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("moonhost-scene-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-scene-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_counter_is_there_only_when_asked_for(bool showFrame)
    {
        var host = new HeadlessHost(new EngineOptions { ContentDirectory = _content, DataDirectory = _data });

        var counter = FirstScene.Build(host.Loop, showFrame);

        // SingleOrDefault gives null when no root object has the name and throws when two have it,
        // so a counter built twice fails too.
        var counterObject = host.Loop.Scenes.Active.RootObjects.SingleOrDefault(o => o.Name == FirstScene.CounterName);
        Assert.Equal(showFrame, counterObject is not null);
        Assert.Equal(showFrame, counter is not null);
        Assert.Equal(showFrame, counterObject?.GetComponent<ScreenLabel>() is not null);
    }
}
