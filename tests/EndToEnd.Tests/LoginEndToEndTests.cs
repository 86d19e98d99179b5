using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Crypto;
using FW;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonhost.DevServer;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Platform;
using Moonhost.Player;
using Moonhost.Transport.Tests.Support;
using Xunit.Abstractions;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The player, headless, runs the sample game against the dev server, in this process or as the
/// process the player starts beside itself: the scripts connect, log in and must see the profile
/// exactly as the server's protoc-generated classes wrote it.
/// </summary>
public sealed class LoginEndToEndTests : IDisposable
{
    private static readonly Regex DevServerStarted = new(@"^dev server started beside the player \(pid (\d+)\)");

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-").FullName;
    private readonly List<string> _console = [];
    private readonly ITestOutputHelper _output;

    public LoginEndToEndTests(ITestOutputHelper output)
    {
        this._output = output;
        EngineConsole.MessageReceived += Record;
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= Record;
        GameServerSetting.PubKey = "";
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_sample_game_logs_in_and_its_scripts_see_the_profile_the_server_sent()
    {
        Rsa.Key(out var privateKey, out var publicKey);
        using var server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = privateKey }, _ => { });
        server.Start();
        GameServerSetting.PubKey = publicKey;

        // A returning player: the privacy consent was given on an earlier start.
        var settings = new StoredSettings(_data);
        settings.SetString("confirmPrivacy", "t");
        Assert.True(settings.Save());

        var errors = new StringWriter();
        int exit = PlayerProgram.Run(
            ["--headless", "--frames", "300", "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--data", _data],
            TextWriter.Null, errors);

        Assert.True(exit == PlayerProgram.ExitOk, errors.ToString());
        Assert.Equal(1, server.Logins);
        var sent = server.LastLogin!.Profile;
        Assert.True(sent.PlayerId > 1UL << 53, "the profile should carry an id beyond double precision");
        string[] seen;
        lock (_console)
            seen = [.. _console];
        Assert.Contains("starter: logged in as " + sent.Name + ", profile " + LuaDump(sent), seen);
        Assert.Contains(seen, line => line.StartsWith("starter: server notice: ", StringComparison.Ordinal));
        // No phone here: the log says that the SDK's answers came from the desktop simulator, and where its files are.
        Assert.Single(seen, line => line.StartsWith(
            "SDK: the publisher SDK is the desktop simulator; account and call journal in " + Path.Combine(_data, "sdk-simulator") + ";",
            StringComparison.Ordinal));
    }

    /// <summary>
    /// The shipped path, in a process of its own as a person runs it (the boot's managers are the
    /// process's own): no server given, the player starts the dev server beside itself.
    /// </summary>
    [Fact]
    public async Task With_no_server_given_the_player_logs_in_to_the_dev_server_it_starts_beside_itself_and_stops_it()
    {
        var (exitCode, seen, errors) = await PlayerProcess.Run("--headless", "--frames", "300", "--accept-privacy", "--data", _data);

        Assert.True(exitCode == PlayerProgram.ExitOk, errors);
        Assert.Equal("", errors);
        Assert.Contains(seen, line => line.StartsWith("starter: logged in as ", StringComparison.Ordinal));
        // The server's own log comes through the player's.
        Assert.Contains(seen, line => line.StartsWith("[devserver] recv #1 LoginRequest ", StringComparison.Ordinal));
        var started = seen.Select(line => DevServerStarted.Match(line)).Single(m => m.Success);
        int pid = int.Parse(started.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
    }

    /// <summary>
    /// The built player, as its own process (the runtime's managers are process-wide, so one
    /// process runs the game once), over UDP through a relay that loses one datagram in twenty
    /// each way, to the dev server with the key pair the sample ships with.
    /// </summary>
    [Fact]
    public void The_player_logs_in_over_udp_through_a_link_that_loses_five_in_a_hundred()
    {
        var settings = DevServerSettings.Load(DevServerSettings.DefaultPath) with { Host = "127.0.0.1", Port = 0 };
        var serverLog = new List<string>();
        using var server = new GameServer(settings, line => { lock (serverLog) serverLog.Add(line); });
        server.Start();
        // This seed's draws drop the client's key block and the server's first answer among
        // others, so the login only gets through by resending.
        using var relay = new LossyUdpRelay(new IPEndPoint(IPAddress.Loopback, server.UdpPort), loss: 0.05, duplicate: 0.02, maxDelayMs: 20, seed: 1838);
        var watch = Stopwatch.StartNew();

        var (exit, stdout, stderr) = RunPlayer("--headless", "--frames", "300", "--accept-privacy", "--transport", "udp",
            "--server", "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture), "--data", _data);

        _output.WriteLine($"player run over udp: {watch.ElapsedMilliseconds} ms for 300 frames; {relay}");
        Assert.True(exit == PlayerProgram.ExitOk, "exit " + exit + ": " + stderr);
        Assert.Equal(1, server.Logins);
        var sent = server.LastLogin!.Profile;
        Assert.Contains("starter: logged in as " + sent.Name + ", profile " + LuaDump(sent), stdout);
        Assert.Contains("starter: server notice: ", stdout);
        lock (serverLog)
            Assert.Contains(serverLog, line => line.EndsWith(" connected over udp", StringComparison.Ordinal));
        Assert.True(relay.Dropped > 0, "the relay should have lost some datagrams: " + relay);
    }

    private static (int Exit, string Stdout, string Stderr) RunPlayer(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moonhost.dll"));
        args.ToList().ForEach(start.ArgumentList.Add);
        using var player = Process.Start(start)!;
        var stdout = player.StandardOutput.ReadToEndAsync();
        var stderr = player.StandardError.ReadToEndAsync();
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }
        return (player.ExitCode, stdout.Result, stderr.Result);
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
        lock (_console)
            _console.Add(text);
    }
}
