/*
 * Runs the starter sample against a local game server and a local web server, from boot through
 * login to quit. The constructor starts both servers and then writes their addresses into the
 * static settings that the game reads, so this must happen before the test boots the sample. The
 * test thread itself steps the game loop until both uploads have arrived. It then compares what
 * the web server received with the game server's login and with the log file on disk.
 */
using FW;
using global::Http;
using global::Log;
using global::Scripting;
using Moonhost.DevServer;
using Moonhost.DevServer.Http;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Framework.Net;
using Moonhost.Runtime.Tests.Resources;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

/// <summary>The built starter sample against the dev server, game and web side, as the player runs it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterLogUploadTests : IDisposable
{
    private readonly StarterBoot _boot = new();

    // The sample's shipped settings leave its test error off; this path is what the switch is for.
    private readonly string _sample = StarterSample.CopyWith("LuaCode/Net/LogUploadSettings.json", "{ \"ReportTestError\": true }");
    private readonly GameServer _game;
    private readonly DevWebServer _web;

    public StarterLogUploadTests()
    {
        HttpRequestMgr.ResetForTests();
        // The server holds the private key and the client gets the matching public key below; the
        // pair must come from the same kit for the login to succeed.
        _game = new GameServer(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey }, _ => { });
        _game.Start();
        _web = new DevWebServer(0, "{}", null, _ => { });
        _web.Start();
        GameServerSetting.Host = "127.0.0.1";
        GameServerSetting.Port = _game.Port;
        GameServerSetting.PubKey = NetTestKit.PublicKey;
        HttpServerSetting.BaseUrl = _web.BaseUrl;
    }

    public void Dispose()
    {
        // These settings are static, so they are blanked to keep later tests off the stopped
        // servers. The copied sample is deleted last, after the game that runs from it has shut
        // down.
        GameServerSetting.Host = "";
        GameServerSetting.Port = 0;
        GameServerSetting.PubKey = "";
        HttpServerSetting.BaseUrl = "";
        _web.Dispose();
        _game.Dispose();
        HttpRequestMgr.ResetForTests();
        _boot.Dispose();
        Directory.Delete(_sample, recursive: true);
    }

    [Fact]
    public void After_login_the_dev_server_receives_the_battle_log_and_the_error_and_the_file_holds_the_whole_session()
    {
        _boot.Start(_sample);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Nothing else drives the game, so each pass steps one frame of 1/60 second and then
        // sleeps briefly to give the network threads time. The deadline is real time, not game
        // time.
        while (_web.LogUploads.Received.Count < 2)
        {
            // The game's console errors go into the failure message, since a script error is a
            // likely cause of missing uploads.
            Assert.True(DateTime.UtcNow < deadline, "the uploads never arrived; errors: " + string.Join(" | ", _boot.Console.Texts(Moonhost.Engine.Diagnostics.LogKind.Error)));
            _boot.Roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        Assert.Equal(1, _game.Logins);
        string player = _game.LastLogin!.Profile.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var received = _web.LogUploads.Received;
        // Order matters here and for the indexes below: the battle log is posted before the test
        // error.
        Assert.Equal(["fileUploadCompress", "logCompress"], received.Select(r => r.Path));
        Assert.Equal("practice-" + player, received[0]["battleID"]);
        Assert.Equal(player, received[1]["playerID"]);
        // The compressed form names the text "log"; the line breaks of the record arrive as tabs,
        // hence the tab before Context in the next check.
        Assert.StartsWith("starter: test error report after login of ", received[1]["log"]);
        Assert.Contains("\tContext:start,login ", received[1]["log"], StringComparison.Ordinal);

        // Quitting runs in the loop's context and before the file is read, because the "quitting
        // after" line checked below is written by it.
        LoopContext.Run(_boot.Roots.Loop, () =>
        {
            XLuaMgr.Quit();
            return 0;
        });
        string file = File.ReadAllText(Path.Combine(FileDataUtil.dataRoot, "log", "log_" + DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + ".txt"));
        // One line from each stage: start, login, the test error and quit.
        foreach (string line in new[] { "\tLog\t realtimeSinceStartup = ", "\tLog\t starter: logged in as ", "\tError\t starter: test error report", "\tLog\t starter: quitting after " })
        {
            Assert.Contains(line, file, StringComparison.Ordinal);
        }
    }
}
