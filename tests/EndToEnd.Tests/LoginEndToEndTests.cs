using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Crypto;
using FW;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonhost.DevServer;
using Moonhost.Engine;
using Moonhost.Player;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The player, headless, runs the sample game against the dev server, in this process or as the
/// process the player starts beside itself: the scripts connect, log in and must see the profile
/// exactly as the server's protoc-generated classes wrote it.
/// </summary>
public sealed class LoginEndToEndTests : IDisposable
{
    private static readonly Regex DevServerStarted = new(@"^dev server started beside the player \(pid (\d+)\)");

    private readonly string data = Directory.CreateTempSubdirectory("moonhost-e2e-").FullName;
    private readonly List<string> console = [];

    public LoginEndToEndTests() => EngineConsole.MessageReceived += Record;

    public void Dispose()
    {
        EngineConsole.MessageReceived -= Record;
        GameServerSetting.PubKey = "";
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void The_sample_game_logs_in_and_its_scripts_see_the_profile_the_server_sent()
    {
        Rsa.Key(out var privateKey, out var publicKey);
        using var server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = privateKey }, _ => { });
        server.Start();
        GameServerSetting.PubKey = publicKey;

        // A returning player: the privacy consent was given on an earlier start.
        var settings = new StoredSettings(data);
        settings.SetString("confirmPrivacy", "t");
        Assert.True(settings.Save());

        var errors = new StringWriter();
        int exit = PlayerProgram.Run(
            ["--headless", "--frames", "300", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--data", data],
            TextWriter.Null, errors);

        Assert.True(exit == PlayerProgram.ExitOk, errors.ToString());
        var sent = Assert.Single(server.Logins).Profile;
        Assert.True(sent.PlayerId > 1UL << 53, "the profile should carry an id beyond double precision");
        string[] seen;
        lock (console)
            seen = [.. console];
        Assert.Contains("starter: logged in as " + sent.Name + ", profile " + LuaDump(sent), seen);
        Assert.Contains(seen, line => line.StartsWith("starter: server notice: ", StringComparison.Ordinal));
        // No phone here: the log says that the SDK's answers came from the desktop simulator, and where its files are.
        Assert.Single(seen, line => line.StartsWith(
            "SDK: the publisher SDK is the desktop simulator; account and call journal in " + Path.Combine(data, "sdk-simulator") + ";",
            StringComparison.Ordinal));
    }

    /// <summary>
    /// The shipped path, in a process of its own as a person runs it (the boot's managers are the
    /// process's own): no server given, the player starts the dev server beside itself.
    /// </summary>
    [Fact]
    public async Task With_no_server_given_the_player_logs_in_to_the_dev_server_it_starts_beside_itself_and_stops_it()
    {
        var (exitCode, seen, errors) = await PlayerProcess.Run("--headless", "--frames", "300", "--accept-privacy", "--data", data);

        Assert.True(exitCode == PlayerProgram.ExitOk, errors);
        Assert.Equal("", errors);
        Assert.Contains(seen, line => line.StartsWith("starter: logged in as ", StringComparison.Ordinal));
        // The server's own log comes through the player's.
        Assert.Contains(seen, line => line.StartsWith("[devserver] recv #1 LoginRequest ", StringComparison.Ordinal));
        var started = seen.Select(line => DevServerStarted.Match(line)).Single(m => m.Success);
        int pid = int.Parse(started.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
    }

    /// <summary>What the sample's dump makes of a decoded message: fields by name in order, lists in brackets.</summary>
    private static string LuaDump(IMessage message)
    {
        var parts = message.Descriptor.Fields.InFieldNumberOrder()
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + Value(f, f.Accessor.GetValue(message)));
        return "{" + string.Join(", ", parts) + "}";
    }

    private static string Value(FieldDescriptor field, object value) => value switch
    {
        System.Collections.IList list when field.IsRepeated => "[" + string.Join(", ", list.Cast<object>().Select(v => Scalar(v))) + "]",
        _ => Scalar(value),
    };

    private static string Scalar(object value) => value switch
    {
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        double d => d.ToString("G17", CultureInfo.InvariantCulture),
        IMessage m => LuaDump(m),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void Record(string text, string stackTrace, LogKind kind)
    {
        lock (console)
            console.Add(text);
    }
}
