/*
 * Exercises fight simulations with Lua scripts, a worker thread and loopback HTTP, while the test
 * thread plays the game's main thread. A typical test ships scripts through the fixture, starts a
 * run, pumps frames until it has ended and then checks the console, the recorded reads and the
 * run's state. The pumping is needed because the worker's script reads and log lines are handled
 * only as this thread steps. ClientWith and SendOnWorker build the client scripts for the failure
 * and HTTP tests.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using FightSimulation;
using FW;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Tests.Http;

namespace Moonhost.Runtime.Tests.FightSim;

/// <summary>
/// The tests change process-wide state, such as the current simulation, the script reader and the
/// read timeout. Classes in one collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FightSimulationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so each case has its own fixture.
    /// </summary>
    private readonly FightSimFixture _fight = new();

    public void Dispose() => _fight.Dispose();

    /// <summary>
    /// Only a JSON true moves loading to the worker; the string "true", false and a missing key
    /// leave it on the starting thread.
    /// </summary>
    [Theory]
    [InlineData("{\"requireInBack\" : true, \"x\":1}", true)]
    [InlineData("{\"requireInBack\":false}", false)]
    [InlineData("{\"x\":1}", false)]
    [InlineData("{\"requireInBack\":\"true\"}", false)]
    public void The_scripts_load_on_the_worker_only_when_the_parameter_asks_and_are_always_read_on_the_main_thread(string param, bool onWorker)
    {
        _fight.Scripts(FightSimFixture.CountingClient);

        var run = _fight.Start(param);

        // A line logged on this thread is raised at once; the worker's wait for the next frame.
        Assert.Equal(!onWorker, _fight.Logs.Contains("param " + param));
        // Drops the param and battle lines, whose presence at this point depends on the loading
        // thread, and cuts the figure off the state line. What remains must be the same in both
        // modes, in this order.
        Assert.Equal(["lua state: ", "FightSimulation.Start"], _fight.Logs.Where(l => !l.StartsWith("param ") && !l.StartsWith("battle")).Select(l => l.StartsWith("lua state: ") ? "lua state: " : l));
        _fight.PumpUntilEnded(run);

        int main = Environment.CurrentManagedThreadId;
        // Even when the worker loads, the reading thread is the main one: the worker posts each
        // read and waits while the pump above serves it.
        Assert.Equal([("Simulation/main", main), ("SimulationClient/Main", main)], _fight.Reads);
        // CountingClient's exit check gives 1 once steps reaches 3, hence three step lines before
        // the closing one.
        Assert.Equal(["battle loaded", "param " + param, "step 1", "step 2", "step 3", "FightSimulation.SimulationMain done"],
            _fight.Logs.Where(l => l != "FightSimulation.Start" && !l.StartsWith("lua state: ")));
        Assert.Null(run.L);
        Assert.Empty(_fight.Host.Errors);
    }

    [Fact]
    public void The_state_memory_is_logged_in_megabytes_with_a_decimal_point_whatever_the_culture()
    {
        _fight.Scripts(FightSimFixture.CountingClient);
        var culture = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so a culture-bound format would give 1,25M in place of
        // 1.25M and miss the pattern below. The old culture is put back in finally because the
        // thread goes on to other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _fight.PumpUntilEnded(_fight.Start("{}"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Matches(new Regex(@"^lua state: \d+\.\d\dM$"), _fight.Logs.First());
    }

    /// <summary>
    /// From the fifth step the client returns a plain 1, so a row whose result does not count ends
    /// at 5 instead of running into the fixture's hang guard. For true, the checks after steps 1 to
    /// 4 are passed over; for '1' the first check ends the run. 1.0 does not count although Lua
    /// holds it equal to 1.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("'1'", 1)]
    [InlineData("true", 5)]
    [InlineData("1.0", 5)]
    [InlineData("nil", 5)]
    public void Only_a_result_that_reads_1_ends_the_run(string result, int steps)
    {
        _fight.Scripts($$"""
            local n = 0
            function errorHandle(e) return e end
            function SetSimulationClientParam(p) end
            function SimulationClientUpdate() n = n + 1 GoLog("step") end
            function SimulationClientIsExited() if n >= 5 then return 1 end return {{result}} end
            """);

        _fight.PumpUntilEnded(_fight.Start("{}"));

        Assert.Equal(steps, _fight.Logs.Count(l => l == "step"));
    }

    /// <summary>
    /// Rows marked false fail inside Start, since the parameter {} keeps loading off the worker;
    /// rows marked true fail later, in a step or an exit check. The row without errorHandle removes
    /// that function by exact text, so it must be kept equal to the first line of ClientWith.
    /// </summary>
    public static TheoryData<string, string, string, string[], bool> Failures => new()
    {
        // case, battle script, client script, what the error says, whether the worker ran
        { "a missing entry script", "", "", ["Init Failed:", "load Failed:Simulation/main"], false },
        { "a compile error", "GoLog('battle loaded')", "function SetSimulationClientParam(", ["Init Failed:", "SimulationClient/Main"], false },
        { "a parameter the client refuses", "", ClientWith(param: "error('bad param ' .. p)"), ["handled: ", "bad param {}"], false },
        { "a failing step", "", ClientWith(update: "error('broken step')"), ["handled: ", "broken step"], true },
        { "no errorHandle", "", ClientWith(update: "error('broken step')").Replace("function errorHandle(e) return 'handled: ' .. e end", ""), ["broken step", "in SimulationClientUpdate; the scripts define no errorHandle"], true },
        { "a failing exit check", "", ClientWith(exited: "error('cannot tell')"), ["handled: ", "cannot tell"], true },
        { "a missing file loaded from a step", "", ClientWith(update: "TAMDoFile('Simulation/none')"), ["handled: ", "load Failed:Simulation/none"], true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_one_error_line_and_the_run_ends_with_its_state_closed(string what, string battle, string client, string[] says, bool workerRan)
    {
        var files = new Dictionary<string, string> { [FightSimFixture.Client] = client };
        // Empty battle text ships an empty script, except in the one case that wants the file
        // absent. The label decides this and the prefix check below, so renaming a case can change
        // what it tests.
        if (battle.Length > 0 || what != "a missing entry script")
            files[FightSimFixture.Battle] = battle;
        _fight.Scripts(files);

        var run = _fight.Start("{}");
        Assert.Equal(workerRan ? 1 : 0, ThreadMgr.RegisteredThreadCount);
        _fight.PumpUntilEnded(run);

        // A missing file is also reported by the bytes cache, as every missing blob is.
        string error = Assert.Single(_fight.Host.Errors, e => !e.StartsWith("bytes ", StringComparison.Ordinal));
        Assert.All(says, part => Assert.Contains(part, error));
        // A refused parameter also stops the run before the worker starts, but its message comes
        // from errorHandle and lacks the Init Failed prefix.
        Assert.Equal(what.Contains("entry") || what.Contains("compile"), error.StartsWith("Init Failed:", StringComparison.Ordinal));
        Assert.Equal(workerRan, _fight.Logs.Contains("FightSimulation.SimulationMain done"));
        Assert.Null(run.L);
        Assert.True(run.exit);
    }

    [Fact]
    public void A_worker_load_fails_in_bounded_time_when_the_main_thread_stops_draining_its_queue()
    {
        // Static, so it would outlive this test; the fixture's Dispose puts the earlier value
        // back.
        FightSimLuaHelper.MainThreadReadTimeout = TimeSpan.FromMilliseconds(300);
        _fight.Scripts(FightSimFixture.CountingClient);

        var run = _fight.Start("{\"requireInBack\": true}");
        // Frames still run, so log lines arrive, but ThreadMgr.FixedUpdate is not called and the
        // posted read stays queued. The worker gives up after 300 ms, the 0.3 s of the message.
        _fight.PumpUntilEnded(run, drainQueue: false);

        string error = Assert.Single(_fight.Host.Errors);
        Assert.StartsWith("Init Failed:", error);
        Assert.Contains("TAMDoFile: the main thread did not read Simulation/main within 0.3 s", error);
        // The read that was posted still runs later, harmlessly.
        TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);
        // One path only: the load stopped at its first script and did not go on to ask for the
        // client's.
        Assert.Equal(["Simulation/main"], _fight.Reads.Select(r => r.Path));
    }

    /// <summary>
    /// The header text is pasted into the script as a Lua expression. Method takes effect, as the
    /// 405 answers show, and an unusable Timeout comes back as error text, not as a Lua error.
    /// </summary>
    public static TheoryData<string, string, string?> Sends => new()
    {
        // the script's header table, the error text, the content type the server saw (null: no answer)
        { "{ ContentType = 'application/json; charset=utf-8', ['X-Trace'] = 'abc' }", "", "application/json; charset=utf-8" },
        { "nil", "", "" },
        { "{ Method = 'PUT' }", "HTTP/1.1 405 Method Not Allowed", null },
        { "{ Method = 'GET' }", "HTTP/1.1 405 Method Not Allowed", null },
        { "{ Timeout = 'soon' }", "Timeout: \"soon\" is no positive number of milliseconds", null },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void HttpSend_posts_the_content_with_the_settings_its_pairs_name_and_never_raises(string headers, string error, string? contentType)
    {
        using var web = new DevWebServer(0, "{}", null);
        web.Start();
        var (sentError, response) = SendOnWorker(web.BaseUrl + "echo/raw", headers);

        Assert.Equal(error, sentError);
        if (contentType is null)
        {
            Assert.Equal("", response);
            return;
        }

        using var echo = JsonDocument.Parse(response);
        Assert.Equal(contentType, echo.RootElement.GetProperty("contentType").GetString());
        Assert.Equal("{\"fight\": \"ü\"}", echo.RootElement.GetProperty("body").GetString());
        // A pair that names no setting is not sent as a header either.
        Assert.Empty(echo.RootElement.GetProperty("headers").EnumerateObject());
        Assert.Equal(headers.Contains("X-Trace"), _fight.Warnings.Contains("HttpSend: \"X-Trace\" is no request setting; ignored"));
    }

    [Fact]
    public void HttpSend_sets_the_request_settings_it_knows_by_name()
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, "taken"));

        // Timeout is accepted as a string of digits. It is no header, so only the other four
        // settings are compared below.
        var sent = SendOnWorker(server.Url("fight/report"),
            "{ Accept = 'text/plain', UserAgent = 'fight/1', Referer = 'http://127.0.0.1/game', Timeout = '5000', ContentType = 'text/plain' }");

        Assert.Equal(("", "taken"), sent);
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("POST", got.Method);
        Assert.Equal("{\"fight\": \"ü\"}", got.BodyText);
        Assert.Equal(("text/plain", "fight/1", "http://127.0.0.1/game", "text/plain"),
            (got.Headers["Accept"], got.Headers["User-Agent"], got.Headers["Referer"], got.Headers["Content-Type"]));
    }

    [Fact]
    public void HttpSend_to_a_closed_port_gives_an_error_text_and_an_empty_response()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number on
        // which nothing listens.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var (error, response) = SendOnWorker($"http://127.0.0.1:{port}/echo/raw", "nil");

        Assert.NotEqual("", error);
        Assert.Equal("", response);
    }

    [Fact]
    public void A_second_start_stops_the_first_after_its_step_and_runs_on()
    {
        // Under the label first the exit check keeps returning 0, so that run ends only by being
        // stopped; second ends after three steps. Neither label is JSON, and no error may come of
        // it.
        _fight.Scripts("""
            local label, steps = "", 0
            function errorHandle(e) return e end
            function SetSimulationClientParam(p) label = p end
            function SimulationClientUpdate() steps = steps + 1 GoLog(label .. " step " .. steps) Sleep(20) end
            function SimulationClientIsExited() return (label == "second" and steps >= 3) and 1 or 0 end
            """);
        var first = _fight.Start("first");
        _fight.PumpUntil(() => _fight.Logs.Contains("first step 2"));

        var second = _fight.Start("second");
        // The flag is set by the time Start returns, but the first worker still has to finish its
        // step, so both runs are pumped.
        Assert.True(first.exit);
        _fight.PumpUntilEnded(first);
        _fight.PumpUntilEnded(second);

        Assert.Contains("FightSimulation.Stop", _fight.Logs);
        // Counting from 1 again shows that the second run has a Lua state of its own, as the first
        // had already reached step 2.
        Assert.Equal(["second step 1", "second step 2", "second step 3"], _fight.Logs.Where(l => l.StartsWith("second")));
        Assert.Equal(2, _fight.Logs.Count(l => l == "FightSimulation.SimulationMain done"));
        Assert.Same(second, FightSimulationMgr.currentFightSimulation);
        Assert.Empty(_fight.Host.Errors);
    }

    [Fact]
    public void A_finished_run_leaves_nothing_behind_and_changes_nothing_the_games_state_holds()
    {
        _fight.BootGame("function Main() end function Update() end", "battle = { units = {} } for i = 1, 10 do battle.units[i] = { hp = 100 } end");
        var main = _fight.Host.Env;
        // What the boot dropped is let go first, so that only the run could change the listing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TestEngine.RunOnLoop(() => main.Tick());
        var before = main.References(sourceLines: true);

        var run = _fight.StartFromGame();
        // Name and weak reference are taken while the state is open, as L is null once the run has
        // ended. The worker cannot be done yet: it waits for a script read that this thread serves
        // only when pumping.
        var name = StateName(run);
        var weak = WeakState(run);
        _fight.PumpUntilEnded(run);

        Assert.Contains("FightSimulation.SimulationMain done", _fight.Logs);
        Assert.DoesNotContain(LuaState.OpenStates(), s => s.Name == name);
        Assert.DoesNotContain(_fight.Warnings, w => w.Contains(name));
        // An object with a finalizer can need more than one collection, so up to ten are tried,
        // stopping as soon as the state is gone.
        for (int i = 0; i < 10 && IsAlive(weak); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(IsAlive(weak));
        Assert.Equal(before.References, main.References(sourceLines: true).References);
    }

    [Fact]
    public void The_reference_report_lists_every_open_state_with_what_host_code_holds_and_where_it_came_from()
    {
        _fight.BootGame("function Main() end\nCS.FW.ThreadMgr.RunInMainThread(function() end)", "");
        var run = _fight.StartFromGame();
        string name = StateName(run);

        // The worker now waits for its first read, which this thread has not done yet.
        string during = (string)_fight.Host.Run("return CS.Scripting.LuaDiagnostics.Report()")[0]!;
        _fight.PumpUntilEnded(run);
        string after = (string)_fight.Host.Run("return CS.Scripting.LuaDiagnostics.Report()")[0]!;

        Assert.Contains("\n\"main\": ", during);
        Assert.Contains("\n  1 × delegate FW.ThreadMgr.RunInMainThread(fun) @[string \"Root.lua\"]:2", during);
        Assert.Contains($"\n\"{name}\": 0 references, 0 host objects, 0 pending releases", during);
        Assert.Contains("\n\"main\": ", after);
        Assert.DoesNotContain(name, after);
        Assert.Contains(after, _fight.Logs);
    }

    [Fact]
    public void A_closed_simulation_state_refuses_the_references_made_into_it()
    {
        var run = new FightSimulation.FightSimulation();
        run.OpenLuaState();
        var state = run.L!;
        state.DoString("function f() return 1 end");
        var f = state.GetFunction("f")!;
        Assert.Null(state.GetGlobal("CS"));
        // A name listed in Globals but not registered as a function drops out of the sequence and
        // fails the comparison, as does a changed order.
        Assert.Equal(["TAMDoFile", "GoLog", "GoWarn", "GoError", "Sleep", "HttpSend"],
            FightSimLuaHelper.Globals.Select(g => g.Name).Where(g => state.GetGlobal(g) is LuaFunction));

        run.CloseLuaState();

        Assert.Null(run.L);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.DoesNotContain(state, LuaState.OpenStates());
    }

    /// <summary>
    /// By default the client ignores its parameter, does nothing in its step and ends after one.
    /// Each argument becomes a Lua function body; param can use the parameter as p.
    /// </summary>
    private static string ClientWith(string param = "", string update = "", string exited = "return 1") => $$"""
        function errorHandle(e) return 'handled: ' .. e end
        function SetSimulationClientParam(p) {{param}} end
        function SimulationClientUpdate() {{update}} end
        function SimulationClientIsExited() {{exited}} end
        """;

    /// <summary>Runs one <c>HttpSend</c> from a simulation step, with the content {"fight": "ü"}.</summary>
    private (string Error, string Response) SendOnWorker(string url, string headers)
    {
        // The request is sent from a step, so on the worker, though the scripts load on the test
        // thread. A nil in err or res would make the joining raise, reach Errors and fail the
        // check below.
        _fight.Scripts($$"""
            local sent = false
            function errorHandle(e) return e end
            function SetSimulationClientParam(p) end
            function SimulationClientUpdate()
              local err, res = HttpSend("{{url}}", '{"fight": "ü"}', {{headers}})
              GoLog("error=" .. err)
              GoLog("response=" .. res)
              sent = true
            end
            function SimulationClientIsExited() return sent and 1 or 0 end
            """);
        _fight.PumpUntilEnded(_fight.Start("{}"));
        Assert.Empty(_fight.Host.Errors);
        return (Tail("error="), Tail("response="));
    }

    /// <summary>
    /// Exactly one line may start with the prefix. A bare "error=" gives the empty string, which
    /// the callers take as success.
    /// </summary>
    private string Tail(string prefix) => Assert.Single(_fight.Logs, l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    // Out of line, so that no local of the test keeps the state alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string StateName(FightSimulation.FightSimulation run) => run.L?.Name ?? run.Name;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<LuaState> WeakState(FightSimulation.FightSimulation run) => new(run.L!);

    /// <summary>
    /// The strong reference that TryGetTarget hands out ends with this frame and cannot linger in
    /// the test's.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<LuaState> weak) => weak.TryGetTarget(out _);
}
