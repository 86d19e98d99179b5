/*
 * Posts records with the game's DOutputToHttp to a running DevWebServer and checks that the server
 * decodes what the client encodes. The constructor resets the process-wide engine and log state,
 * starts the server, and then sets the static server address before it creates the uploader.
 * Output and BattleLog queue records, Update sends them off, and the test waits on FinishedPosts
 * before it reads what the server kept.
 */
using System.Net;
using global::Log;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

/// <summary>The uploader against the dev server's web side, as the sample game uses them.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DevServerLogUploadTests : IDisposable
{
    private readonly List<string> _devServerLog = [];
    private readonly DevWebServer _web;
    private readonly DOutputToHttp _uploader;

    public DevServerLogUploadTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        _web = new DevWebServer(0, "{}", null, line =>
        {
            // Lines can arrive from the server's threads while the test reads, and List is not
            // made for that; LoggedRecords takes the same lock.
            lock (_devServerLog)
            {
                _devServerLog.Add(line);
            }
        });
        _web.Start();
        // The uploader's paths bring their own leading slash, so the one at the end of the base
        // URL has to go.
        DOutputToHttp.httpServer = _web.BaseUrl.TrimEnd('/');
        _uploader = new DOutputToHttp { playerID = "42" };
    }

    public void Dispose()
    {
        // The uploader stops before the server is disposed, so it is not left posting to a closed
        // port.
        _uploader.Quit();

        // Failed posts leave warnings from the upload thread; they are raised here, not in a later test.
        TestEngine.Step();
        _web.Dispose();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private string[] LoggedRecords()
    {
        lock (_devServerLog)
        {
            return _devServerLog.Where(l => l.StartsWith("[logs] ", StringComparison.Ordinal)).ToArray();
        }
    }

    [Fact]
    public void Errors_and_battle_logs_in_both_forms_reach_the_dev_server_s_log_decoded()
    {
        _uploader.Output((int)LogKind.Error, "compressed\nsecond line");
        _uploader.BattleLog("b1", "won");
        _uploader.Update();
        // Both compressed posts must be finished before the static mode changes below; this also
        // fixes the arrival order that the assertions rely on.
        Assert.True(SpinWait.SpinUntil(() => _uploader.FinishedPosts == 2, TimeSpan.FromSeconds(30)));
        DOutputToHttp.useCompressMode = false;
        _uploader.Output((int)LogKind.Exception, "plain & simple");
        _uploader.BattleLog("b2", "lost");
        _uploader.Update();
        // FinishedPosts is a running total: two compressed posts plus two plain ones make 4.
        Assert.True(SpinWait.SpinUntil(() => _uploader.FinishedPosts == 4, TimeSpan.FromSeconds(30)));

        var received = _web.LogUploads.Received;
        Assert.Equal(["logCompress", "fileUploadCompress", "log", "fileUpload"], received.Select(r => r.Path));
        // The key depends on the form: playerID in compressed errors, playerid in plain ones,
        // battleID in battle logs. A missing key reads as null, which lets the chain go on to the
        // next name.
        Assert.Equal(["42", "b1", "42", "b2"], received.Select(r => r["playerID"] ?? r["playerid"] ?? r["battleID"]));
        Assert.Equal("plain & simple", received[2]["clog"]);
        var logged = LoggedRecords();
        Assert.Equal(4, logged.Length);
        Assert.Contains("\n  log:\n    compressed\n    second line", logged[0], StringComparison.Ordinal);
        Assert.Contains("\n  battleID: b2\n  log:\n    lost", logged[3], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_malformed_upload_is_answered_400_with_its_reason()
    {
        using var client = new HttpClient();
        // The low three bits of 0xFF are 111, which in DEFLATE means a last block of the reserved
        // type 3, so inflating fails at the first byte.
        using var response = await client.PostAsync(_web.BaseUrl + "logCompress", new ByteArrayContent([0xFF, 0xFF]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("not raw DEFLATE", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(_web.LogUploads.Received);
    }
}
