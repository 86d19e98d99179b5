using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>The starter sample built by the content build and booted by the real start list.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterBootTests : IDisposable
{
    private readonly StarterBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void Built_starter_boots_through_the_whole_start_list_into_its_Main_and_ticks()
    {
        _boot.Start();
        var roots = _boot.Roots;
        var console = _boot.Console;

        // The start menu's bundles load on worker threads; the boot reaches Lua once they are in.
        for (int i = 0; i < 3000 && !console.Texts(LogKind.Log).Contains("starter: Main entered, version 0.1"); i++)
            roots.Loop.Step(1 / 60.0);
        for (int i = 0; i < 30; i++)
            roots.Loop.Step(1 / 60.0);

        var logs = console.Texts(LogKind.Log).ToList();
        Assert.Equal(global::Core.Main.mInitiators.Select(i => "Init:" + i.Name),
            logs.Where(t => t.StartsWith("Init:", StringComparison.Ordinal)).Select(t => t.Split(' ')[0]));
        Assert.Contains("starter: Main entered, version 0.1", logs);
        // No game server runs here: the sample's login may already have heard that its connect failed.
        Assert.DoesNotContain(console.Texts(LogKind.Error), t => !t.StartsWith("NetClient Connect 127.0.0.1:", StringComparison.Ordinal));
        Assert.Empty(console.Texts(LogKind.Exception));
        Assert.True((long)XLuaMgr.GetEnv()!.DoString("return require('Game/Game').Frames")[0]! >= 25);
    }
}
