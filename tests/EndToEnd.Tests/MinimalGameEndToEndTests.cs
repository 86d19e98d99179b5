/*
 * Boots a game made of two folders and a manifest in a real player process and judges it by exit
 * code and console lines. Each case starts a server inside the test process, builds content from a
 * Lua root script, then runs the player against both. The server has to be started before the
 * player's arguments are put together, because they carry its port. Key file, sources, built
 * content and player data share one temporary directory, which is deleted after each case.
 */
using System.Globalization;
using System.Text;
using Crypto;
using Moonhost.Content.Build;
using Moonhost.DevServer;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// A game as small as a game can be: Bundle.json, its scripts and its schemas, nothing else (no
/// start screen, no label tables). The built player runs it headless against a server given on
/// the command line with its key file, and the exit code says how the boot and the game ended.
/// </summary>
public sealed class MinimalGameEndToEndTests : IDisposable
{
    /// <summary>
    /// The two paths are the folder names that Build creates, so a rename has to be made in both
    /// places.
    /// </summary>
    private const string BundleJson = """
        {
          "res": [
            { "path": "LuaCode", "category": "dir", "ext": ["*.lua"], "rec": true, "compress": "lz4", "bundle": "hlua" },
            { "path": "Protobuf", "category": "dir", "ext": ["*.proto"], "rec": true, "compress": "lz4", "bundle": "proto" }
          ]
        }
        """;

    // Logs in by message name and ends the run with a code that says how far it got.
    private const string LoginRoot = """
        local ProtoMgr = CS.Proto.ProtoMgr
        local App = CS.Core.AppUtil
        function Main()
          CS.FW.NetMgr.Init("Protobuf", { "login.proto" })
          local given = CS.FW.GameServerSetting
          local conn = CS.FW.NetMgr.CreateConnector("game")
          conn:RegisterConnectResult(function(ok)
            if not ok then App.Quit(4) return end
            conn:SendToServer(ProtoMgr.Encode("LoginRequest", 1, { account = "tiny", token = "t" }))
          end)
          conn:RegisterMsgListener(function(msg)
            local name, index, reply = CSHelper.Decode(msg)
            if name == "LoginReply" then
              CSHelper.DLog("tiny: " .. name .. " #" .. index .. " code " .. reply.code .. " as " .. reply.profile.name)
              App.Quit(reply.code == 0 and 0 or 3)
            end
          end)
          if not conn:ConnectToServer(given.Host, given.Port, 5000, given.PubKey) then App.Quit(5) end
        end
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("moonhost-tiny-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("logs in", LoginRoot, 0, "tiny: LoginReply #1 code 0 as ")]
    [InlineData("a Lua error in Main", "function Main() error('broken on purpose') end", 1, "")]
    public async Task A_game_of_scripts_and_schemas_only_boots_headless_and_its_exit_code_tells_how_it_ended(
        string what, string root, int expected, string said)
    {
        // A fresh pair for each case: the server keeps the private half, and the player gets the
        // public half through the key file.
        Rsa.Key(out var privateKey, out var publicKey);
        // Port 0 lets the system pick a free port, so the number to connect to is read from
        // server.Port after Start.
        using var server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = privateKey }, _ => { });
        server.Start();
        var keyFile = Path.Combine(_root, "server-key.xml");
        // Written without a byte order mark, so the file starts with the key text itself.
        File.WriteAllText(keyFile, publicKey, new UTF8Encoding(false));
        var content = Build(root);

        var (exit, output, errors) = await PlayerProcess.Run("--headless", "--accept-privacy", "--content", content,
            "--data", Path.Combine(_root, "data"),
            "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--server-key", keyFile);

        // The login script quits with 0 for a reply code of 0, 3 for another reply code, 4 when
        // the connect callback reports failure and 5 when ConnectToServer returns false. The 1
        // expected for the broken script comes from the player, as that script has no Quit call.
        Assert.True(exit == expected, $"{what}: exit {exit}: {errors}");
        Assert.Contains(output, line => line.Contains("the game starts without a start screen", StringComparison.Ordinal));
        // An empty text marks the case that fails in Main before any connection, so its evidence
        // is the Lua message in the error stream.
        if (said.Length > 0)
        {
            Assert.Contains(output, line => line.Contains(said, StringComparison.Ordinal));
            // The server lives in this process, so its count can be read directly once the player
            // has ended.
            Assert.Equal(1, server.Logins);
        }
        else
        {
            Assert.Contains("broken on purpose", errors);
        }
    }

    private string Build(string rootScript)
    {
        var source = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(source, "LuaCode"));
        Directory.CreateDirectory(Path.Combine(source, "Protobuf"));
        File.WriteAllText(Path.Combine(source, "Bundle.json"), BundleJson);
        File.WriteAllText(Path.Combine(source, "LuaCode", "Root.lua"), rootScript);
        // The login script loads this schema by file name, so the copy keeps the name login.proto.
        File.Copy(Path.Combine(StarterSample.Root, "Protobuf", "login.proto"), Path.Combine(source, "Protobuf", "login.proto"));
        var content = Path.Combine(_root, "content");
        var report = ContentBuilder.Build(new BuildOptions(source, content));
        // Missing label tables must be reported as a warning while the build still completes.
        Assert.Contains(report.Warnings, w => w.Code == ContentBuilder.AbsentLabelTables);
        return content;
    }
}
