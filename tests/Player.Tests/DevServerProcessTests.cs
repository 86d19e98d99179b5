/*
 * Starts real dev server processes and checks how they become ready, fail and stop. One group of
 * tests calls DevServerProcess.Start directly and passes Log for both line callbacks, which
 * gathers the lines in _logged. The other group goes through DevServerStarter.Prepare, gives it a
 * StringWriter for errors and watches the static GameServerSetting and HttpServerSetting. Those
 * statics outlive a single test, so Dispose sets them back to empty as well as deleting the
 * temporary content directory.
 */
using System.Diagnostics;
using System.Net.Sockets;
using FW;
using Http;

namespace Moonhost.Player.Tests;

/// <summary>The built dev server, started beside the player as the player starts it.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("moonhost-devserver-files-").FullName;
    /// <summary>
    /// The callbacks may come from another thread than the test's, so both Log and the reader hold
    /// a lock on this list.
    /// </summary>
    private readonly List<string> _logged = [];

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        // Prepare can fill these static settings, and a value left behind would break the test
        // that expects them to be ("", 0, "").
        GameServerSetting.Host = "";
        GameServerSetting.Port = 0;
        HttpServerSetting.BaseUrl = "";
    }

    [Fact]
    public async Task Reports_where_its_parts_listen_serves_them_and_is_gone_once_disposed()
    {
        await File.WriteAllTextAsync(Path.Combine(_content, "hello.txt"), "hi");
        // Declared outside the using block because the check that the process is gone comes after
        // the server is disposed.
        int pid;
        using (var server = DevServerProcess.Start(DevServerProcess.BesideThePlayer, DevServerStarter.Arguments(new PlayerOptions(), _content), Log, Log))
        {
            pid = server.ProcessId;
            // The keys are sorted because the order of a dictionary is not something to rely on.
            Assert.Equal(["game", "udp", "web"], server.Endpoints.Keys.Order(StringComparer.Ordinal));
            Assert.True(PlayerArguments.TryParseEndpoint(server.Endpoints["game"], out var game));
            Assert.Equal(DevServerStarter.Loopback, game.Host);

            // Connecting is the whole check: ConnectAsync throws when nothing listens on the
            // reported port.
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(game.Host, game.Port);
            }

            using var http = new HttpClient { BaseAddress = new Uri(server.Endpoints["web"]) };
            Assert.Equal("hi", await http.GetStringAsync("files/hello.txt"));
        }

        // GetProcessById throws ArgumentException for an id that is not running, so the process
        // must already be gone when Dispose returns.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        lock (_logged)
        {
            Assert.Contains(_logged, line => line.Contains("dev server listening on 127.0.0.1:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_dev_server_run_on_its_own_stops_on_SIGTERM_as_on_Ctrl_C()
    {
        using var server = DevServerProcess.Start(DevServerProcess.BesideThePlayer, ["--host", "127.0.0.1", "--port", "0", "--web-port", "0"], Log, Log);

        // An exit code of 0 from kill means the signal was sent, so a failure further down is
        // about the server and not about the signal.
        using (var kill = Process.Start("kill", ["-TERM", server.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        // HasEnded waits up to 30 seconds and kills a process that is still there, so a failure
        // leaves no server behind.
        Assert.True(PlayerProcess.HasEnded(server.ProcessId, TimeSpan.FromSeconds(30)), "the dev server ignored SIGTERM");
    }

    /// <summary>
    /// Each row holds arguments and the start of the expected message: unreadable settings end with
    /// code 1, an unknown option with code 2 and the usage text.
    /// </summary>
    public static TheoryData<string[], string> Failures => new()
    {
        { ["--settings", "/nonexistent/devserver.json", "--watch-stdin"], "it exited with code 1 before it was ready: moonhost-devserver: " },
        { ["--frobnicate"], "it exited with code 2 before it was ready: usage: moonhost-devserver" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_server_that_ends_before_it_is_ready_is_reported_with_its_own_words(string[] arguments, string reason)
    {
        var error = Assert.Throws<DevServerError>(() => DevServerProcess.Start(DevServerProcess.BesideThePlayer, arguments, Log, Log));

        Assert.StartsWith(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_server_program_is_named()
    {
        // The devserver folder is not created, so nothing exists at this path and the message must
        // repeat it exactly.
        var missing = Path.Combine(_content, "devserver", DevServerProcess.ProgramFile);

        var error = Assert.Throws<DevServerError>(() => DevServerProcess.Start(missing, [], Log, Log));

        Assert.Equal("no dev server program at " + missing, error.Message);
    }

    [Fact]
    public async Task The_server_starts_beside_the_player_and_a_read_of_the_settings_waits_for_its_ports()
    {
        await File.WriteAllTextAsync(Path.Combine(_content, "hello.txt"), "hi");
        var errors = new StringWriter();

        using (var launch = DevServerStarter.Prepare(new PlayerOptions(), _content, DevServerProcess.BesideThePlayer, errors))
        {
            Assert.NotNull(launch);

            // Read at once, as a script that needs its server early would.
            Assert.Equal(DevServerStarter.Loopback, GameServerSetting.Host);
            // Connecting with the port just read from the settings shows that the read gave the
            // server's real port and not the initial 0.
            using (var tcp = new TcpClient())
            {
                await tcp.ConnectAsync(GameServerSetting.Host, GameServerSetting.Port);
            }

            using var http = new HttpClient { BaseAddress = new Uri(HttpServerSetting.BaseUrl) };
            Assert.Equal("hi", await http.GetStringAsync("files/hello.txt"));
        }

        // Checked after the using block, so stopping the server must not write an error either.
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public async Task A_server_stopped_while_it_starts_is_gone_without_a_word()
    {
        var errors = new StringWriter();
        var launch = DevServerStarter.Prepare(new PlayerOptions(), _content, DevServerProcess.BesideThePlayer, errors)!;

        launch.Dispose();

        // A message could still be written until Settled completes, so the errors are read only
        // afterwards. WaitAsync throws if that takes more than a minute.
        await launch.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public async Task A_server_that_cannot_start_is_reported_and_leaves_the_settings_as_they_were()
    {
        var program = Path.Combine(_content, DevServerProcess.ProgramFile);
        // The file exists, so the case differs from a missing program: the process is started and
        // ends by itself with an exit code.
        await File.WriteAllTextAsync(program, "not an assembly");
        var errors = new StringWriter();

        using var launch = DevServerStarter.Prepare(new PlayerOptions(), _content, program, errors);

        // The settings are read before the errors because that read waits for the start to finish,
        // and by then the message is written.
        Assert.Equal(("", 0, ""), (GameServerSetting.Host, GameServerSetting.Port, HttpServerSetting.BaseUrl));
        Assert.StartsWith("moonhost: the dev server did not start: it exited with code ", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_player_without_a_dev_server_beside_it_plays_against_its_own_settings()
    {
        var errors = new StringWriter();

        // No file has this name in the empty content directory. Where DevServerProcess.Start
        // throws for a missing program, Prepare returns null and writes nothing.
        var server = DevServerStarter.Prepare(new PlayerOptions(), _content, Path.Combine(_content, DevServerProcess.ProgramFile), errors);

        Assert.Null(server);
        Assert.Equal("", errors.ToString());
    }

    private void Log(string line)
    {
        lock (_logged)
        {
            _logged.Add(line);
        }
    }
}
