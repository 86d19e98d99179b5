/*
 * Runs the bot coordinator against a game server in the test process and checks the report, the
 * exit code and the printed table. Each test gets its own server and temporary folder. Most go
 * through RunBots, which parses the options, lets the test hook into the coordinator, runs it to
 * the end and returns its results. They cover a clean run, a killed bot, a closed port, script
 * errors, a missing script and a hang. The last test of standard input starts a bot child directly
 * and plays the coordinator's part itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bots;
using Moonhost.DevServer;
using Moonhost.Player;
using Moonhost.Player.Bots;
using Xunit.Abstractions;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// Load tests of the sample game: the coordinator in this process, each bot a player process of
/// its own running the game's scripts and a bot script, against the dev server in this process.
/// </summary>
public sealed class BotModeEndToEndTests : IDisposable
{
    /// <summary>
    /// Holds the report, the bots' data and the scripts that tests write, so it goes only after the
    /// server is disposed.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("moonhost-bots-e2e-").FullName;
    private readonly ITestOutputHelper _output;
    private readonly GameServer _server;

    public BotModeEndToEndTests(ITestOutputHelper output)
    {
        this._output = output;
        // The key pair the sample ships with: the bots' scripts connect with its public half.
        _server = new GameServer(DevServerSettings.Load(DevServerSettings.DefaultPath) with { Host = "127.0.0.1", Port = 0 }, _ => { }) { LogEachMessage = false };
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Port 0 in the settings lets the system pick a free port, so this address is usable only once
    /// Start has run.
    /// </summary>
    private string ServerAddress => "127.0.0.1:" + _server.Port.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Three_bots_log_in_and_time_exactly_the_heartbeats_the_server_answered()
    {
        var (exit, report, table) = RunBots(null, "--bots", "3", "--bot-script", "Bot/Bot", "--bot-seconds", "5", "--server", ServerAddress);

        // The table is passed as the failure message, so a failed run shows what the bots
        // reported.
        Assert.True(exit == PlayerProgram.ExitOk, table);
        Assert.Equal(3, report.Summary.Ok);
        Assert.Equal(3, _server.Logins);
        Assert.All(report.Rows, row => Assert.Equal((BotRow.Ok, BotChild.EndedDone, 0), (row.Outcome, row.Ended, row.SkippedLines)));
        long heartbeats = report.Totals.Scripts["heartbeat"].Count;
        Assert.True(heartbeats > 0, table);
        // Both ends must agree exactly: the replies the server counted and the round trips the bot
        // scripts timed, summed over the three bots.
        Assert.Equal(_server.HeartbeatReplies, heartbeats);
        // Every heartbeat, login and rank list came back with its index on the wire too.
        Assert.True(report.Totals.Wire.Count >= heartbeats + 3, table);
        Assert.Equal(3, report.Totals.Connect.Count);
        Assert.Contains("script heartbeat", table);
        // Compared as JSON text, so the saved report has to match in content, whichever objects
        // hold it.
        Assert.Equal(Json(report.Summary), Json(BotReport.Load(Path.Combine(_folder, "report.json")).Summary));
    }

    [Fact]
    public void A_bot_killed_by_its_process_id_is_marked_crashed_and_the_others_finish()
    {
        int killed = 0;
        // The handler waits for a record that shows bot 2 logged in, which the LoggedIn check
        // below relies on. Interlocked.Exchange returns 0 only the first time, so later records
        // cannot trigger a second kill.
        var (exit, report, table) = RunBots(coordinator => coordinator.RecordReceived += (bot, pid, record) =>
        {
            if (bot == 2 && record.Figures.LoggedIn > 0 && Interlocked.Exchange(ref killed, 1) == 0)
                Process.GetProcessById(pid).Kill();
        }, "--bots", "3", "--bot-script", "Bot/Bot", "--bot-seconds", "5", "--server", ServerAddress);

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        var crashed = report.Rows.Single(r => r.Bot == 2);
        Assert.Equal(BotRow.Crashed, crashed.Outcome);
        Assert.NotEqual(0, crashed.ExitCode);
        // The end of the dead bot's error output must be there, but cut to the number of lines
        // kept.
        Assert.InRange(crashed.StderrTail.Length, 1, BotChildProcess.ErrorLinesKept);
        Assert.True(crashed.LoggedIn, "what it measured before it died is kept");
        Assert.All(report.Rows.Where(r => r.Bot != 2), row => Assert.Equal(BotRow.Ok, row.Outcome));
        Assert.Contains("bot 2: crashed: exited with code", table);
    }

    [Fact]
    public void With_no_server_listening_every_connect_fails_and_the_bots_end_long_before_their_time()
    {
        // Sixty seconds are granted so that an early end can be told from one at the time limit.
        var (exit, report, table) = RunBots(null, "--bots", "3", "--bot-script", "Bot/Bot", "--bot-seconds", "60", "--server", "127.0.0.1:" + ClosedPort());

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        Assert.All(report.Rows, row =>
        {
            // How a bot ended and its outcome are separate: these bots finish in an orderly way,
            // yet count as not logged in.
            Assert.Equal((BotRow.NotLoggedIn, BotChild.EndedDone), (row.Outcome, row.Ended));
            Assert.True(row.ConnectFailures >= 1 && row.Seconds < 60, table);
        });
        // The same text from three bots becomes one entry with the count 3.
        Assert.Equal(new BotErrorCount("could not connect to the game server", 3), Assert.Single(report.Summary.Errors));
    }

    [Fact]
    public void An_update_error_is_counted_every_frame_while_the_bot_goes_on_a_start_error_fails_only_its_bot_and_stray_output_is_skipped()
    {
        string script = Path.Combine(_folder, "fail.lua");
        File.WriteAllText(script, """
            local Login = require "Net/Login"
            local bot
            return {
              Start = function(b)
                bot = b
                if b.Index == 2 then error("bot two refuses to start") end
                if b.Index == 3 then print("Lua's print goes to the records' stream") end
              end,
              Update = function(ms)
                if Login.LoggedIn then bot:LoggedIn() end
                if bot:Now() >= bot.Seconds * 1000000 then bot:Done() return end
                error("update fails every frame")
              end,
            }
            """);

        var (exit, report, table) = RunBots(null, "--bots", "3", "--bot-script", script, "--bot-seconds", "5", "--server", ServerAddress);

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        var failed = report.Rows.Single(r => r.Bot == 2);
        // The rows stand in bot order, so the single skipped line is bot 3's print.
        Assert.Equal([0, 0, 1], report.Rows.Select(r => r.SkippedLines));
        Assert.Equal((BotRow.Failed, "fail.lua:6: bot two refuses to start"), (failed.Outcome, failed.Reason));
        // Errors in Update leave the outcome at Ok; bot 2's error in Start makes it Failed.
        Assert.All(report.Rows.Where(r => r.Bot != 2), row => Assert.Equal((BotRow.Ok, BotChild.EndedDone), (row.Outcome, row.Ended)));
        var updates = report.Summary.Errors.Single(e => e.Text == "fail.lua:12: update fails every frame");
        // More errors than bot seconds proves that repeats are counted: two bots running about 5 s
        // each must give more than about 10, where counting once per bot would give 2.
        Assert.True(updates.Count > report.Rows.Sum(r => r.Seconds), table);
    }

    [Fact]
    public void A_missing_bot_module_fails_every_bot_at_start_and_shows_once_with_its_count()
    {
        var (exit, report, table) = RunBots(null, "--bots", "3", "--bot-script", "Bot/Missing", "--bot-seconds", "5", "--server", ServerAddress);

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        Assert.All(report.Rows, row => Assert.Equal((BotRow.Failed, "bot script Bot/Missing not found"), (row.Outcome, row.Reason)));
        Assert.Equal(new BotErrorCount("bot script Bot/Missing not found", 3), Assert.Single(report.Summary.Errors));
        // The table must fold the three failures into one line, with the count 3 before the text.
        Assert.Single(table.Split('\n'), line => line.EndsWith("3  bot script Bot/Missing not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_that_hangs_is_killed_through_its_process_handle_at_its_deadline()
    {
        string script = Path.Combine(_folder, "hang.lua");
        // Update never returns, so the bot cannot finish by itself or send a result; that is why
        // Ended is null below.
        File.WriteAllText(script, "return { Start = function() end, Update = function() while true do end end }");

        var (exit, report, table) = RunBots(null, "--bots", "1", "--bot-script", script, "--bot-seconds", "1", "--server", ServerAddress);

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        var row = Assert.Single(report.Rows);
        // With one second of bot time the deadline falls 16 s after the start, so this test takes
        // at least that long.
        Assert.Equal((BotRow.TimedOut, "killed 16 s after its start, its deadline", null), (row.Outcome, row.Reason, row.Ended));
        Assert.Contains("bot 1: timed out: killed 16 s after its start", table);
    }

    [Fact]
    public async Task A_bot_whose_standard_input_closes_ends_and_its_output_holds_only_records()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The 120 seconds of bot time exceed the one-minute waits below, so a bot that ignored its
        // closed input would fail the test by timeout.
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "moonhost.dll"), "--bot-child", "1", "--bots", "1", "--bot-script", "Bot/Bot",
            "--bot-seconds", "120", "--data", Path.Combine(_folder, "bot-001"), "--server", ServerAddress,
        })
        {
            start.ArgumentList.Add(arg);
        }

        using var bot = Process.Start(start)!;
        // Reading starts at once, because a full error pipe would block the bot.
        var stderr = bot.StandardError.ReadToEndAsync();
        string lines;
        try
        {
            // Its first record says it is running; then nobody is there any more.
            var first = await bot.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1));
            bot.StandardInput.Close();
            lines = first + "\n" + await bot.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
            await bot.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            // Stops the bot when a wait above timed out; after a normal exit there is nothing left
            // to kill.
            bot.Kill();
        }

        _output.WriteLine(await stderr);
        // Each non-empty line must parse as a record, so stray text on standard output throws
        // here.
        var records = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonSerializer.Deserialize<BotRecord>(line, BotJson.Line)!).ToList();
        Assert.All(records, r => Assert.Equal(1, r.Bot));
        // The last line has to be the result, and it names the closed input as the reason for the
        // end.
        Assert.Equal((BotRecord.ResultKind, BotChild.EndedStdin), (records[^1].Kind, records[^1].Ended));
    }

    /// <summary>
    /// Runs the coordinator in this process with the caller's options plus shared ones: no ramp,
    /// and report and data inside the test's folder. The exit code, report and table all come from
    /// the same run.
    /// </summary>
    private (int Exit, BotReport Report, string Table) RunBots(Action<BotCoordinator>? watch, params string[] args)
    {
        string reportPath = Path.Combine(_folder, "report.json");
        var options = PlayerArguments.Parse([.. args, "--bot-ramp", "0", "--bot-report", reportPath, "--bot-data", Path.Combine(_folder, "data"), "--web", "http://127.0.0.1:9/"]);
        var table = new StringWriter();
        var errors = new StringWriter();
        var coordinator = new BotCoordinator(options, table, errors);
        // Handlers must be attached before Run, which returns only when the bots are finished.
        watch?.Invoke(coordinator);
        var clock = Stopwatch.StartNew();

        int exit = coordinator.Run();

        _output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s\n{table}\n{errors}");
        // Read after Run, which leaves the report there; the rows that are not Ok are then logged
        // with the end of their error output.
        var report = coordinator.Report!;
        foreach (var row in report.Rows.Where(r => r.Outcome != BotRow.Ok))
            _output.WriteLine($"bot {row.Bot} {row.Outcome}: {row.Reason}\n  " + string.Join("\n  ", row.StderrTail));
        return (exit, report, table.ToString());
    }

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, BotJson.Line);

    /// <summary>
    /// Binds port 0 on loopback to get a free number from the system, then stops the listener, so
    /// that connects to that port are refused.
    /// </summary>
    private static string ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port.ToString(CultureInfo.InvariantCulture);
    }
}
