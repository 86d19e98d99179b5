using AB;
using FW;
using global::Log;
using global::Scripting;
using Moonhost.Content;
using Moonhost.Engine;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>The starter sample built by the content build and booted by the real start list.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterBootTests : IDisposable
{
    private readonly ResourceRoots roots = new();
    private readonly ConsoleRecorder console;

    public StarterBootTests()
    {
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        XLuaMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        console.Dispose();
        XLuaMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        D.ResetForTests();
        roots.Dispose();
    }

    internal static string StarterSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (File.Exists(Path.Combine(candidate, "Bundle.json")))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Built_starter_boots_through_the_whole_start_list_into_its_Main_and_ticks()
    {
        ContentBuilder.Build(new BuildOptions(StarterSample(), roots.Content));
        StartUI.StartScreenStage.StartAsReturningPlayer(roots.Loop);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(roots.Loop.MainThreadContext);
        try
        {
            new SceneObject("Main", roots.Loop.Scenes.Active).AddComponent<global::Core.Main>();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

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
