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

namespace Moonhost.Runtime.Tests.Log;

/// <summary>The built starter sample against the dev server, game and web side, as the player runs it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterLogUploadTests : IDisposable
{
    private readonly StarterBoot boot = new();

    // The sample's shipped settings leave its test error off; this path is what the switch is for.
    private readonly string sample = StarterSample.CopyWith("LuaCode/Net/LogUploadSettings.json", "{ \"ReportTestError\": true }");
    private readonly GameServer game;
    private readonly DevWebServer web;

    public StarterLogUploadTests()
    {
        HttpRequestMgr.ResetForTests();
        game = new GameServer(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey }, _ => { });
        game.Start();
        web = new DevWebServer(0, "{}", null, _ => { });
        web.Start();
        GameServerSetting.Host = "127.0.0.1";
        GameServerSetting.Port = game.Port;
        GameServerSetting.PubKey = NetTestKit.PublicKey;
        HttpServerSetting.BaseUrl = web.BaseUrl;
    }

    public void Dispose()
    {
        GameServerSetting.Host = "";
        GameServerSetting.Port = 0;
        GameServerSetting.PubKey = "";
        HttpServerSetting.BaseUrl = "";
        web.Dispose();
        game.Dispose();
        HttpRequestMgr.ResetForTests();
        boot.Dispose();
        Directory.Delete(sample, recursive: true);
    }

    [Fact]
    public void After_login_the_dev_server_receives_the_battle_log_and_the_error_and_the_file_holds_the_whole_session()
    {
        boot.Start(sample);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (web.LogUploads.Received.Count < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the uploads never arrived; errors: " + string.Join(" | ", boot.Console.Texts(Moonhost.Engine.LogKind.Error)));
            boot.Roots.Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        Assert.Equal(1, game.Logins);
        string player = game.LastLogin!.Profile.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var received = web.LogUploads.Received;
        Assert.Equal(["fileUploadCompress", "logCompress"], received.Select(r => r.Path));
        Assert.Equal("practice-" + player, received[0]["battleID"]);
        Assert.Equal(player, received[1]["playerID"]);
        Assert.StartsWith("starter: test error report after login of ", received[1]["log"]);
        Assert.Contains("\tContext:start,login ", received[1]["log"], StringComparison.Ordinal);

        LoopContext.Run(boot.Roots.Loop, () =>
        {
            XLuaMgr.Quit();
            return 0;
        });
        string file = File.ReadAllText(Path.Combine(FileDataUtil.dataRoot, "log", "log_" + DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + ".txt"));
        foreach (string line in new[] { "\tLog\t realtimeSinceStartup = ", "\tLog\t starter: logged in as ", "\tError\t starter: test error report", "\tLog\t starter: quitting after " })
        {
            Assert.Contains(line, file, StringComparison.Ordinal);
        }
    }
}
