using AB;
using FW;
using global::Http;
using global::Log;
using global::Scripting;
using Moonhost.Content;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Http;

/// <summary>The built starter sample booted against the dev server's web side.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterWebTests : IDisposable
{
    private readonly ResourceRoots roots = new();
    private readonly ConsoleRecorder console;
    private readonly DevWebServer web;

    public StarterWebTests()
    {
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        XLuaMgr.ResetForTests();
        HttpRequestMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        console = new ConsoleRecorder();
        ContentBuilder.Build(new BuildOptions(StarterSample.Root, roots.Content));
        StartUI.StartScreenStage.StartAsReturningPlayer(roots.Loop);
        web = new DevWebServer(0, "{\"title\":\"Welcome\",\"content\":\"开服公告\"}", roots.Content);
        web.Start();
        HttpServerSetting.BaseUrl = web.BaseUrl;
    }

    public void Dispose()
    {
        web.Dispose();
        console.Dispose();
        XLuaMgr.ResetForTests();
        global::Core.Main.ResetForTests();
        HttpRequestMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        D.ResetForTests();
        roots.Dispose();
    }

    [Fact]
    public void The_sample_logs_the_notice_and_downloads_a_checked_bundle_into_the_data_directory()
    {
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

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!console.Texts(LogKind.Log).Any(t => t.StartsWith("starter: downloaded", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no download reported; errors: " + string.Join(" | ", console.Texts(LogKind.Error)));
            roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var logs = console.Texts(LogKind.Log).ToList();
        Assert.Contains("starter: notice {\"title\":\"Welcome\",\"content\":\"开服公告\"}", logs);
        var bundle = Directory.GetFiles(Path.Combine(roots.Data, "download"));
        Assert.Single(bundle);
        Assert.EndsWith(".ab", bundle[0]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(roots.InstalledAb, Path.GetFileName(bundle[0]))), File.ReadAllBytes(bundle[0]));
        Assert.DoesNotContain(console.Texts(LogKind.Error), e => e.Contains("starter:"));
        // The script handed the list's checksum to the download, so it was checked, not skipped.
        Assert.Contains(logs, t => t.StartsWith("starter: downloaded", StringComparison.Ordinal) && t.Contains($"crc {CRC32.File(bundle[0])})"));
    }
}
