/*
 * Checks how XLuaMgr loads scripts, boots them, ticks them and reports their errors. Tests of
 * single functions call the fixture's Start and then run Lua directly, while boot tests only place
 * files with Scripts and let Boot create the Core.Main component and step the engine. Results come
 * back through Run, through the recorded console texts, errors and exceptions, or through
 * XLuaMgr's static members. Code that touches the engine or the ticks goes through
 * TestEngine.RunOnLoop.
 */
using global::Log;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// XLuaMgr is reached through static members, so its state outlives a single test. Sharing one
/// collection makes xUnit run these classes one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class XLuaMgrTests : IDisposable
{
    private const string EmptyRoot = "function Main() end";

    private readonly LuaHostFixture _host = new();
    private readonly WithoutStartScreen _noStartScreen = new();

    /// <summary>
    /// Releases in the reverse order of construction, so the host goes last.
    /// </summary>
    public void Dispose()
    {
        _noStartScreen.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The pair "a.b" and "a/b" shows that a dot in a module name is not turned into a folder
    /// separator: both files exist and each name must find its own. The "marked" file starts with a
    /// byte-order mark, which has to be gone before Lua parses the text.
    /// </summary>
    [Theory]
    [InlineData("ui/login", "login")]
    [InlineData("ui/login.lua", "login")]
    [InlineData("a.b", "dotted file")]
    [InlineData("a/b", "nested file")]
    [InlineData("marked", "byte-order mark")]
    public void Require_reads_the_module_file_with_or_without_its_ending_and_keeps_dots(string module, string expected)
    {
        _host.Start(new()
        {
            ["Root.lua"] = EmptyRoot,
            ["ui/login.lua"] = "return { name = 'login' }",
            ["a.b.lua"] = "return { name = 'dotted file' }",
            ["a/b.lua"] = "return { name = 'nested file' }",
            ["marked.lua"] = "\uFEFFreturn { name = 'byte-order mark' }",
        });

        Assert.Equal(expected, _host.Run($"return require('{module}').name")[0]);
        // The loader itself must give equal content for both spellings, not just modules that look
        // alike.
        Assert.Equal(XLuaMgr.XLuaLoader("ui/login"), XLuaMgr.XLuaLoader("ui/login.lua"));
    }

    [Fact]
    public void DoFile_returns_the_first_result_of_the_file_or_nil()
    {
        _host.Start(new()
        {
            ["Root.lua"] = EmptyRoot,
            ["mod/table.lua"] = "return { answer = 42 }, 'second'",
            ["mod/nothing.lua"] = "local x = 1",
        });

        // The file returns two values, yet select('#') counts 1, so the second is dropped. A file
        // with no return statement still yields nil.
        var result = _host.Run("""
            local t = CSHelper.DoFile('mod/table.lua')
            return t.answer, select('#', CSHelper.DoFile('mod/table.lua')), CSHelper.DoFile('mod/nothing.lua') == nil
            """);

        Assert.Equal([42L, 1L, true], result);
    }

    /// <summary>
    /// A missing file has a message of its own, while syntax and runtime errors keep Lua's chunk
    /// name and line. In the nested case each DoFile level puts its own position in front, so the
    /// inner position comes second.
    /// </summary>
    [Theory]
    [InlineData("mod/missing.lua", "load Failed:mod/missing.lua")]
    [InlineData("mod/syntax.lua", "[string \"mod/syntax.lua\"]:1: unexpected symbol near <eof>")]
    [InlineData("mod/fails.lua", "[string \"mod/fails.lua\"]:1: boom")]
    [InlineData("mod/nested.lua", "[string \"mod/nested.lua\"]:1: [string \"mod/fails.lua\"]:1: boom")]
    public void DoFile_failures_become_lua_errors_with_the_message(string path, string message)
    {
        _host.Start(new()
        {
            ["Root.lua"] = EmptyRoot,
            ["mod/syntax.lua"] = "return {",
            ["mod/fails.lua"] = "error('boom')",
            ["mod/nested.lua"] = "return CSHelper.DoFile('mod/fails.lua')",
        });

        // pcall turns the raised error into a false and a message, which shows that the failure is
        // an ordinary Lua error that scripts can catch.
        var result = _host.Run($"return pcall(CSHelper.DoFile, '{path}')");

        Assert.Equal(false, result[0]);
        Assert.Equal(message, result[1]);
    }

    [Fact]
    public void CSHelper_holds_exactly_its_host_functions_and_they_work()
    {
        _host.Start(new() { ["Root.lua"] = EmptyRoot });

        // Table order in Lua is unspecified, so the names are sorted before they are joined. Any
        // function added to or removed from CSHelper changes this string.
        var result = _host.Run("""
            local names = {}
            for k, v in pairs(CSHelper) do names[#names + 1] = k .. ':' .. type(v) end
            table.sort(names)
            local ok, err = pcall(CSHelper.DecodeToSlua, 'short')
            return table.concat(names, ' '), err
            """);

        Assert.Equal("DError:function DLog:function Decode:function DecodeToSlua:function DoFile:function Encode:function EncodeFromSluaRaw:function", result[0]);
        Assert.Contains("消息头不完整", (string)result[1]!);
    }

    [Fact]
    public void DLog_adds_traceback_and_context_only_with_the_detail_switch_and_DError_always()
    {
        _host.Start(new() { ["Root.lua"] = EmptyRoot });
        // Leaves one entry in the log context; the traced messages must end with it as
        // "Context:trail,".
        LogContext.Log("trail");
        const string Script = """
            local function report() CSHelper.DLog("a{0}b", 5) CSHelper.DError("e{0}", "x") end
            report()
            """;

        // The same script runs twice, first without and then with the detail switch. DLog must
        // therefore give one bare and one traced line, and DError two traced ones.
        _host.Run(Script);
        D.EnableDetailLog = true;
        _host.Run(Script);

        // Matches a traceback of tab-indented frames in which one names 'report', with any number
        // of frames before it and at least one after, followed by the context line at the very
        // end.
        const string Traced = @"\nstack traceback:\n(\t.*\n)*\t.*in (local|function) 'report'\n(\t.*\n)*\t.*\nContext:trail,\n$";
        // Only this script's messages are wanted, and they start with 'a' because "a{0}b"
        // formatted with 5 gives "a5b"; other log lines are left out.
        var logs = _host.Console.Texts(LogKind.Log).Where(t => t.StartsWith('a')).ToList();
        var errors = _host.Errors.ToList();
        Assert.Equal(2, logs.Count);
        Assert.Equal("a5b", logs[0]);
        Assert.Matches("^a5b" + Traced, logs[1]);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Matches("^ex" + Traced, e));
    }

    [Fact]
    public void Root_script_without_Main_ends_the_boot_with_one_error_line()
    {
        // Scripts only places the files; the boot itself must run Root.lua and find that Main is
        // missing.
        _host.Scripts(new() { ["Root.lua"] = "function Update() end" });

        Boot();

        var error = Assert.Single(_host.Errors);
        Assert.Contains("\"Main\"", error);
        // The line for RunMain must be absent, so the list of start steps stopped at the failure.
        Assert.DoesNotContain(_host.Console.Texts(LogKind.Log), t => t.StartsWith("Init:XLuaMgr.RunMain", StringComparison.Ordinal));
    }

    [Fact]
    public void Root_script_error_ends_the_boot_with_the_error_and_its_position()
    {
        _host.Scripts(new() { ["Root.lua"] = "function Main() end\nlocal x = nil + 1" });

        Boot();

        var error = Assert.Single(_host.Errors);
        Assert.Contains("[string \"Root.lua\"]:2: attempt to perform arithmetic on a nil value", error);
        Assert.Null(XLuaMgr.luaUpdateFunc);
    }

    [Fact]
    public void Whole_start_list_runs_and_a_root_without_Update_gets_no_frame_calls()
    {
        _host.Scripts(new()
        {
            ["Root.lua"] = """
                late = 0
                function Main() CSHelper.DLog("main ran") end
                function LateUpdate(ms) late = late + 1 end
                """,
        });

        Boot(frames: 5);

        // Compares the logged names with mInitiators in order, so a skipped, repeated or swapped
        // step fails. Splitting at the first space drops whatever follows the name in the line.
        Assert.Equal(global::Core.Main.mInitiators.Select(i => "Init:" + i.Name),
            _host.Console.Texts(LogKind.Log).Where(t => t.StartsWith("Init:", StringComparison.Ordinal)).Select(t => t.Split(' ')[0]));
        Assert.Contains("main ran", _host.Console.Texts(LogKind.Log));
        Assert.Null(XLuaMgr.luaUpdateFunc);
        // Boot stepped five frames and LateUpdate adds one each time, so the tick already runs in
        // the very first frame.
        Assert.Equal(5L, _host.Run("return late")[0]);
        Assert.Empty(_host.Errors);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void After_a_restart_the_redefined_Update_is_the_one_called()
    {
        // The global boots counts the runs of the file, and each Update closure keeps its own
        // number in mine. If the old Update were still called after the restart, seen would stay
        // 1.
        _host.Scripts(new()
        {
            ["Root.lua"] = """
                boots = (boots or 0) + 1
                local mine = boots
                function Main() end
                function Update(ms) seen = mine end
                """,
        });
        Boot();
        Assert.Equal(1L, _host.Run("return seen")[0]);

        TestEngine.RunOnLoop(global::Core.Main.ReStart);
        TestEngine.Step(3);

        // The value 2 also shows that globals survive the restart, since a fresh Lua state would
        // count from 1 again.
        Assert.Equal(2L, _host.Run("return seen")[0]);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The fraction is cut off, so 16.7 becomes 16 and 0.9 becomes 0. 0.02f lies slightly below
    /// 0.02: multiplied in double precision it gives 19.9999996 and would be cut to 19, while in
    /// single precision the product rounds to 20. The 0.033 case is alike.
    /// </summary>
    [Theory]
    [InlineData(0.0009f, 0L)]
    [InlineData(0.0167f, 16L)]
    [InlineData(0.02f, 20L)]
    [InlineData(0.033f, 33L)]
    public void Tick_functions_get_whole_milliseconds_of_the_single_precision_time(float seconds, long expected)
    {
        Assert.Equal(expected, XLuaMgr.ElapsedMilliseconds(seconds));
    }

    [Fact]
    public void Frame_and_fixed_ticks_pass_the_frame_time_and_the_fixed_step()
    {
        _host.Scripts(new()
        {
            ["Root.lua"] = """
                frames, lates, fixeds = {}, {}, {}
                function Main() end
                function Update(ms) frames[#frames + 1] = ms end
                function LateUpdate(ms) lates[#lates + 1] = ms end
                function FixedUpdate(ms) fixeds[#fixeds + 1] = ms end
                """,
        });
        // Boot steps at least one frame even when asked for 0, so the tables are emptied
        // afterwards to drop the ticks of that frame.
        Boot(frames: 0);
        _host.Run("frames, lates, fixeds = {}, {}, {}");

        // The frame ticks get 0.9 and 20.1 ms cut to 0 and 20. The fixed tick gets its step of 20
        // ms instead of the frame time, and runs once over the two frames.
        TestEngine.Loop.Step(0.0009);
        TestEngine.Loop.Step(0.0201);

        Assert.Equal("0,20|0,20|20", _host.Run("return table.concat(frames, ',') .. '|' .. table.concat(lates, ',') .. '|' .. table.concat(fixeds, ',')")[0]);
    }

    /// <summary>
    /// Pairs the name of the Lua function with the host call that must reach it. The name is also
    /// written into the test script, so it has to match what XLuaMgr looks up.
    /// </summary>
    public static TheoryData<string, Action> FailingCalls => new()
    {
        { "Update", XLuaMgr.Update },
        { "LateUpdate", XLuaMgr.LateUpdate },
        { "FixedUpdate", XLuaMgr.FixedUpdate },
        { "ApplicationQuit", XLuaMgr.Quit },
        { "ApplicationPause", () => XLuaMgr.OnApplicationPaused(true) },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void Script_error_in_a_tick_quit_or_pause_is_logged_with_its_traceback_and_the_next_call_runs(string function, Action call)
    {
        _host.Start(new()
        {
            ["Root.lua"] = $$"""
                calls = 0
                function Main() end
                function {{function}}() calls = calls + 1; error("{{function}} failed") end
                """,
        });

        // Called twice, because a failure must neither escape to the caller nor stop later calls
        // from reaching the script.
        TestEngine.RunOnLoop(call);
        TestEngine.RunOnLoop(call);

        Assert.Equal(2L, _host.Run("return calls")[0]);
        var reports = _host.Exceptions.ToList();
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r =>
        {
            // The failing function stands on the third line of the script above, which is where
            // the 3 in the position comes from.
            Assert.StartsWith($"Moonhost.Lua.LuaException: [string \"Root.lua\"]:3: {function} failed\nstack traceback:", r);
            Assert.Contains($"in function '{function}'", r);
        });
    }

    [Fact]
    public void Ticks_into_the_scripts_allocate_nothing()
    {
        _host.Start(new()
        {
            ["Root.lua"] = """
                n = 0
                function Main() end
                function Update(ms) n = n + ms end
                function LateUpdate(ms) n = n + ms end
                function FixedUpdate(ms) n = n + ms end
                """,
        });

        long allocated = TestEngine.RunOnLoop(() =>
        {
            // One Update before the first reading keeps its first-call costs out of the measured
            // amount.
            XLuaMgr.Update();
            // The counter belongs to the current thread, so both readings and the ticks have to
            // stay inside this one callback on the loop.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                XLuaMgr.FixedUpdate();
                XLuaMgr.Update();
                XLuaMgr.LateUpdate();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        // Each of the 1000 rounds adds 20 from FixedUpdate. Update and LateUpdate add 0, so the
        // whole sum comes from the fixed step.
        Assert.Equal(1000L * 20, _host.Run("return n")[0]);
    }

    [Fact]
    public void Frame_tick_releases_dropped_references_even_when_Update_fails()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end function Update() error('no') end" });
        // Disposing the table does not release its Lua reference at once; it is queued, and the
        // count below shows it waiting for the next frame tick.
        TestEngine.RunOnLoop(() => _host.Env.CreateTable().Dispose());
        Assert.Equal(1, _host.Env.PendingReleases);

        TestEngine.RunOnLoop(XLuaMgr.Update);

        // The queue must be emptied although Update raised an error in that same tick; otherwise a
        // script that fails in each frame would keep the references piling up.
        Assert.Equal(0, _host.Env.PendingReleases);
        Assert.Single(_host.Exceptions);
    }

    [Fact]
    public void Host_services_are_empty_before_the_state_exists_and_find_script_functions_after()
    {
        // Before Start there is no Lua state: lookups answer null, the traceback is empty and
        // PlayAudio must simply return.
        Assert.Null(XLuaMgr.GetEnv());
        Assert.Equal("", XLuaMgr.TraceBack());
        Assert.Null(XLuaMgr.GetLuaFunction<Action>("Main"));
        XLuaMgr.PlayAudio("nothing to play with");

        _host.Start(new() { ["Root.lua"] = "function Main() end function Twice(n) return n * 2 end" });

        Assert.Equal(42L, XLuaMgr.GetLuaFunction<Func<long, long>>("Twice")!(21));
        Assert.Null(XLuaMgr.GetLuaFunction<Action>("Missing"));
        // No Lua function is running at this point, so the traceback is only its heading, with no
        // frames.
        Assert.Equal("stack traceback:", XLuaMgr.TraceBack());
    }

    [Fact]
    public void Audio_hooks_find_the_scripts_audio_module_even_when_it_arrives_late()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        var source = TestEngine.RunOnLoop(() => new SceneObject("Source"));

        // No AudioMgr exists yet, so this call has no effect. It is not kept for later, as only
        // "late.wav" is found in played, and the failed lookup must not stop later ones.
        TestEngine.RunOnLoop(() => XLuaMgr.PlayAudio("early.wav"));
        _host.Run("""
            played = {}
            AudioMgr = {
              PlaySound = function(path) played[#played + 1] = path end,
              DestroyAudio = function(go) destroyed = go end,
            }
            """);
        TestEngine.RunOnLoop(() =>
        {
            XLuaMgr.PlayAudio("late.wav");
            XLuaMgr.DestroyAudio(source);
        });

        Assert.Equal("late.wav", _host.Run("return table.concat(played, ',')")[0]);
        // The script must receive the very same scene object, and it must come back from Lua as
        // that object.
        Assert.Same(source, _host.Run("return destroyed")[0]);
    }

    /// <summary>
    /// Starts the game as the program does, by adding Core.Main to an object, then steps the
    /// engine. At least one frame runs, so passing 0 acts like 1.
    /// </summary>
    private static void Boot(int frames = 10)
    {
        TestEngine.RunOnLoop(() => new SceneObject("Main").AddComponent<global::Core.Main>());
        TestEngine.Step(Math.Max(frames, 1));
    }
}
