/*
 * Boots the starter sample against a dev web server running in the same process and waits for its
 * scripts to fetch a notice and a bundle. The constructor resets the HTTP managers, starts the
 * server and publishes its address, all before the test starts the sample. The test then steps the
 * loop by hand and follows progress through the recorded console alone.
 */
using AB;
using global::Http;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Http;

/// <summary>The built starter sample booted against the dev server's web side.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterWebTests : IDisposable
{
    private readonly StarterBoot _boot = new();
    private readonly DevWebServer _web;

    public StarterWebTests()
    {
        HttpRequestMgr.ResetForTests();
        _web = new DevWebServer(0, "{\"title\":\"Welcome\",\"content\":\"开服公告\"}", _boot.Roots.Content);
        _web.Start();
        // The address goes into a static setting, so it must be in place before the test starts
        // the sample's scripts.
        HttpServerSetting.BaseUrl = _web.BaseUrl;
    }

    public void Dispose()
    {
        _web.Dispose();
        HttpRequestMgr.ResetForTests();
        _boot.Dispose();
    }

    [Fact]
    public void The_sample_logs_the_notice_and_downloads_a_checked_bundle_into_the_data_directory()
    {
        _boot.Start();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!_boot.Console.Texts(LogKind.Log).Any(t => t.StartsWith("starter: downloaded", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no download reported; errors: " + string.Join(" | ", _boot.Console.Texts(LogKind.Error)));
            // Each pass gives the scripts one frame, and the one-millisecond sleep below leaves
            // real time for the transfer.
            _boot.Roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var logs = _boot.Console.Texts(LogKind.Log).ToList();
        Assert.Contains("starter: notice {\"title\":\"Welcome\",\"content\":\"开服公告\"}", logs);
        var bundle = Directory.GetFiles(Path.Combine(_boot.Roots.Data, "download"));
        Assert.Single(bundle);
        Assert.EndsWith(".ab", bundle[0]);
        // The download keeps the installed bundle's file name, which is how its source is found
        // for the byte comparison.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_boot.Roots.InstalledAb, Path.GetFileName(bundle[0]))), File.ReadAllBytes(bundle[0]));
        Assert.DoesNotContain(_boot.Console.Texts(LogKind.Error), e => e.Contains("starter:"));
        // The script handed the list's checksum to the download, so it was checked, not skipped.
        Assert.Contains(logs, t => t.StartsWith("starter: downloaded", StringComparison.Ordinal) && t.Contains($"crc {CRC32.File(bundle[0])})"));
    }
}
