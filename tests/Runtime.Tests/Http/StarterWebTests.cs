using AB;
using global::Http;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Http;

/// <summary>The built starter sample booted against the dev server's web side.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterWebTests : IDisposable
{
    private readonly StarterBoot boot = new();
    private readonly DevWebServer web;

    public StarterWebTests()
    {
        HttpRequestMgr.ResetForTests();
        web = new DevWebServer(0, "{\"title\":\"Welcome\",\"content\":\"开服公告\"}", boot.Roots.Content);
        web.Start();
        HttpServerSetting.BaseUrl = web.BaseUrl;
    }

    public void Dispose()
    {
        web.Dispose();
        HttpRequestMgr.ResetForTests();
        boot.Dispose();
    }

    [Fact]
    public void The_sample_logs_the_notice_and_downloads_a_checked_bundle_into_the_data_directory()
    {
        boot.Start();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!boot.Console.Texts(LogKind.Log).Any(t => t.StartsWith("starter: downloaded", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no download reported; errors: " + string.Join(" | ", boot.Console.Texts(LogKind.Error)));
            boot.Roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var logs = boot.Console.Texts(LogKind.Log).ToList();
        Assert.Contains("starter: notice {\"title\":\"Welcome\",\"content\":\"开服公告\"}", logs);
        var bundle = Directory.GetFiles(Path.Combine(boot.Roots.Data, "download"));
        Assert.Single(bundle);
        Assert.EndsWith(".ab", bundle[0]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(boot.Roots.InstalledAb, Path.GetFileName(bundle[0]))), File.ReadAllBytes(bundle[0]));
        Assert.DoesNotContain(boot.Console.Texts(LogKind.Error), e => e.Contains("starter:"));
        // The script handed the list's checksum to the download, so it was checked, not skipped.
        Assert.Contains(logs, t => t.StartsWith("starter: downloaded", StringComparison.Ordinal) && t.Contains($"crc {CRC32.File(bundle[0])})"));
    }
}
