using System.Text.Json;
using AB;
using FW;
using global::Log;
using global::Scripting;
using Moonhost.Content;
using Moonhost.Engine;
using Moonhost.Engine.Platform;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;
using Wren;

namespace Moonhost.Runtime.Tests.Sdk;

/// <summary>The built starter sample on the desktop stand-in the player gets when it installs no bridge.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterSdkLoginTests : IDisposable
{
    private readonly ResourceRoots roots = new();
    private readonly ConsoleRecorder console;

    public StarterSdkLoginTests()
    {
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        XLuaMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        WrenSDK.ResetForTests();
        JavaBridge.Install(null);
        console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        console.Dispose();
        JavaBridge.Install(null);
        WrenSDK.ResetForTests();
        XLuaMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        D.ResetForTests();
        roots.Dispose();
    }

    [Fact]
    public void The_sample_logs_in_through_the_sdk_before_it_goes_to_the_game_server_and_the_journal_shows_it()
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

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Logs().Any(t => t.StartsWith("starter: connecting to", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the sample never went to the game server: " + string.Join(" / ", Logs()));
            roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var logs = Logs();
        int sdkLogin = logs.FindIndex(t => t.StartsWith("starter: SDK login as desk-", StringComparison.Ordinal));
        Assert.InRange(sdkLogin, 0, logs.FindIndex(t => t.StartsWith("starter: connecting to", StringComparison.Ordinal)));
        string token = AccountToken();
        Assert.DoesNotContain(console.Messages, m => m.Text.Contains(token, StringComparison.Ordinal));
        Assert.Empty(console.Texts(LogKind.Error));

        var journal = File.ReadAllLines(Path.Combine(roots.Data, "sdk-simulator", WrenSdkSimulator.JournalFileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "call")
            .Select(e => e.GetProperty("name").GetString())
            .ToList();
        Assert.Equal(["InitLog", "InitCallback", "QuickLogin"], journal.Take(3));
    }

    private string AccountToken()
    {
        using var account = JsonDocument.Parse(File.ReadAllText(Path.Combine(roots.Data, "sdk-simulator", DesktopAccount.FileName)));
        return account.RootElement.GetProperty("token").GetString()!;
    }

    private List<string> Logs() => console.Texts(LogKind.Log).ToList();

    private static string StarterSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (File.Exists(Path.Combine(candidate, "Bundle.json")))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }
}
