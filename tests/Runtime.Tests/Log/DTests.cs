/*
 * Checks how D turns calls into console messages and how its console hook turns those messages
 * into records for the file and the upload. A ConsoleRecorder captures what reaches the engine
 * console, while ToRecord is called directly to check record text without any output. The Lua
 * tests register D in two ways, as raw functions in a helper table and as the exported CS.Log.D,
 * because the two behave differently. D's switches, level and error count are process-wide, so
 * they are reset before and after each test.
 */
using System.Globalization;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log.DOutputs;

namespace Moonhost.Runtime.Tests.Log;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they change
/// static state that other tests in the collection also use.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DTests : IDisposable
{
    private readonly ConsoleRecorder _console;

    public DTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        D.ResetForTests();
        TestEngine.Reset();
    }

    /// <summary>
    /// With null or empty arguments the message is passed through as it stands, so "{0}" survives.
    /// With arguments it is formatted, and arguments the message does not use are ignored.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Formats => new()
    {
        { "a{0}b", [5], "a5b" },
        { "a{0}b", null, "a{0}b" },
        { "a{0}b", [], "a{0}b" },
        { "{0} {1}", [1.5, 2.25f], "1.5 2.25" },
        { "plain", [7], "plain" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Log_warning_and_error_format_with_the_invariant_culture(string message, object?[]? args, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so the expected "1.5 2.25" appears only if D ignores the
        // current culture. The old culture is put back because the thread goes on to run other
        // tests.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            D.Log(message, args);
            D.Warning(message, args);
            D.Error(message, args);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal([expected], _console.Texts(LogKind.Log));
        Assert.Equal([expected], _console.Texts(LogKind.Warning));
        Assert.Equal([expected], _console.Texts(LogKind.Error));
    }

    [Fact]
    public void An_error_is_traced_from_its_caller_and_a_plain_line_or_warning_carries_no_trace()
    {
        D.Error("traced");
        D.Log("plain");
        D.Warning("warned");

        var error = _console.Messages.Single(m => m.Kind == LogKind.Error);
        // The first frame must be the calling test and not D itself, so that a reader lands on the
        // code that reported the error.
        string first = error.StackTrace.TrimStart().Split('\n')[0];
        Assert.Contains(nameof(An_error_is_traced_from_its_caller_and_a_plain_line_or_warning_carries_no_trace), first);
        Assert.DoesNotContain("Log.D.", error.StackTrace);
        Assert.Equal(string.Empty, _console.Messages.Single(m => m.Kind == LogKind.Log).StackTrace);
        Assert.Equal(string.Empty, _console.Messages.Single(m => m.Kind == LogKind.Warning).StackTrace);
    }

    [Fact]
    public void Null_messages_emit_nothing_but_a_null_error_still_counts()
    {
        D.Log(null);
        D.Warning(null);
        // An error is counted before its text is looked at, so a null message raises ErrLogCnt
        // without printing anything. The count can therefore be higher than the number of errors
        // on the console.
        D.Error(null);
        D.Error(null, 1, 2);

        Assert.Empty(_console.Messages);
        Assert.Equal(2, D.ErrLogCnt);
    }

    [Fact]
    public void Switched_off_kinds_emit_nothing_and_disabled_errors_are_not_counted()
    {
        D.EnableLog = false;
        D.EnableWarning = false;
        // Unlike a null message, a switched-off error stops before the counter. This switch
        // silences failed asserts as well.
        D.EnableError = false;

        D.Log("l");
        D.Warning("w");
        D.Error("e");
        D.Assert(false, "a");

        Assert.Empty(_console.Messages);
        Assert.Equal(0, D.ErrLogCnt);
    }

    [Fact]
    public void Message_that_is_not_a_valid_format_throws_only_when_arguments_are_given()
    {
        // Without arguments the text is never parsed as a format, so stray braces are harmless.
        // With arguments a bad format throws to the caller; "{1}" fails because one argument fills
        // index 0 alone.
        D.Log("{oops}");

        Assert.Throws<FormatException>(() => D.Log("{oops}", 1));
        Assert.Throws<FormatException>(() => D.Error("{1}", 1));
        Assert.Equal(["{oops}"], _console.Texts(LogKind.Log));
    }

    [Fact]
    public void Exception_logged_as_error_carries_its_full_text()
    {
        Exception thrown;
        try
        {
            // The braces in the message show that an exception's text is not used as a format.
            throw new InvalidOperationException("it broke {0}");
        }
        catch (Exception e)
        {
            thrown = e;
        }

        D.Error(thrown);

        string text = Assert.Single(_console.Texts(LogKind.Error));
        Assert.Equal(thrown.ToString(), text);
        Assert.Contains("System.InvalidOperationException: it broke {0}", text);
    }

    [Fact]
    public void Errors_from_many_threads_are_all_counted()
    {
        const int threads = 8, perThread = 5000;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A null message counts but prints nothing, so the threads do little except
                // compete for the counter. A plain increment could lose updates; the total must be
                // exactly 8 × 5000 = 40,000.
                D.Error(null);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * perThread, D.ErrLogCnt);
    }

    [Fact]
    public void Failed_assert_goes_to_the_assert_channel_and_a_passing_one_to_nowhere()
    {
        D.Assert(true, "fine");
        // A failed assert gets the "Assert Failed: " prefix and follows the same format rules as
        // the other calls, but it does not add to ErrLogCnt.
        D.Assert(false, "field {0} has type {1}", 3, "x");
        D.Assert(false, "no args {0}");

        Assert.Equal(["Assert Failed: field 3 has type x", "Assert Failed: no args {0}"], _console.Texts(LogKind.Assert));
        Assert.Equal(2, _console.Messages.Count);
        Assert.Equal(0, D.ErrLogCnt);
    }

    [Fact]
    public void Log_level_and_console_switch_reach_the_engine_console()
    {
        D.SetLogLevel(LogKind.Error);
        D.Warning("dropped");
        D.Error("kept");
        // The level goes back to Log before the console switch is tried, so the two filters are
        // tested apart.
        D.SetLogLevel(LogKind.Log);
        D.EnableUnityLog(false);
        D.Error("console off");
        D.EnableUnityLog(true);

        Assert.Equal(["kept"], _console.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// Error, Assert and Exception share type 0, Warning is 2, Log is 3, and an unknown kind keeps
    /// its own number. Type 0 records also get the context trail, unless the message already
    /// contains "Context:", which avoids a second section on text that carries one.
    /// </summary>
    public static TheoryData<LogKind, string, int, string> HookRecords => new()
    {
        { LogKind.Error, "e", 0, "e\n, c# traceback: st\n\nContext:ctx,\n" },
        { LogKind.Assert, "a", 0, "a\n, c# traceback: st\n\nContext:ctx,\n" },
        { LogKind.Exception, "x", 0, "x\n, c# traceback: st\n\nContext:ctx,\n" },
        { LogKind.Error, "has Context:already", 0, "has Context:already\n, c# traceback: st\n" },
        { LogKind.Warning, "w", 2, "w\n, c# traceback: st\n" },
        { LogKind.Log, "l", 3, "l\n, c# traceback: st\n" },
        { (LogKind)9, "odd", 9, "odd\n, c# traceback: st\n" },
    };

    [Theory]
    [MemberData(nameof(HookRecords))]
    public void Console_hook_builds_one_record_per_message(LogKind kind, string message, int type, string record)
    {
        LogContext.Log("ctx");

        Assert.Equal((type, record), D.ToRecord(message, "st", kind));
    }

    [Fact]
    public void Console_hook_without_a_trail_or_stack_trace_still_marks_the_context_section()
    {
        // A null stack trace counts as empty, and an empty trail still leaves the bare "Context:"
        // heading, so the layout of an error record does not change.
        Assert.Equal((0, "boom\n, c# traceback: \n\nContext:\n"), D.ToRecord("boom", null, LogKind.Exception));
    }

    [Fact]
    public void Console_hook_passes_only_the_switched_on_kinds()
    {
        // A null result means the hook passes nothing on. Exceptions have no switch of their own:
        // they follow EnableError, so the last call gives null while the error made before that
        // switch changed gives type 0.
        D.EnableLog = false;
        var log = D.ToRecord("l", "", LogKind.Log);
        var error = D.ToRecord("e", "", LogKind.Error);
        D.EnableWarning = false;
        var warning = D.ToRecord("w", "", LogKind.Warning);
        D.EnableError = false;
        var exception = D.ToRecord("x", "", LogKind.Exception);

        Assert.Equal([null, 0, null, null], new[] { log, error, warning, exception }.Select(r => r?.Type));
        Assert.StartsWith("e\n", error!.Value.Record);
    }

    [Fact]
    public void Init_hooks_the_console_once_and_logs_the_time_since_start_each_time()
    {
        Assert.Null(D.Init());
        // The second call logs the start time again but must not hook the console a second time,
        // or the error below would be written to the file twice.
        Assert.Null(D.Init());
        D.Error("after init");

        var lines = DOutputerTests.FileLines();
        Assert.Equal(2, lines.Count(l => l.Contains("\tLog\t realtimeSinceStartup = ", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("\tError\t after init", StringComparison.Ordinal));
        // An error record spans several lines in the file, and with an empty trail its context
        // heading stands alone on one. One such line means one error record.
        Assert.Single(lines, l => l == "Context:");
    }

    private static LuaState NewStateWithHelper()
    {
        var state = new LuaState();
        var helper = state.CreateTable();
        state.SetGlobal("CSHelper", helper);
        // The delegate type that RegisterFunction takes selects the overloads of Log and Error
        // meant for Lua, which can add a traceback. The host overloads with a message and
        // arguments are not the ones bound here.
        state.RegisterFunction(helper, "DLog", D.Log);
        state.RegisterFunction(helper, "DError", D.Error);
        return state;
    }

    [Fact]
    public void Lua_forms_append_traceback_and_context_while_the_host_forms_never_do()
    {
        using var state = NewStateWithHelper();
        LogContext.Log("a");
        LogContext.Log("b");

        // Detail logging is still off, so these lines come out bare, even though they are called
        // from inside a function and a context trail exists.
        state.DoString("""
            local function report()
              CSHelper.DLog("plain")
              CSHelper.DLog("n={0} f={1}", 3, 0.5)
            end
            report()
            """, "plain.lua");
        D.EnableDetailLog = true;
        // Each helper call is a plain statement and not a tail call, so the named function stays
        // on the Lua stack and can show up in the traceback.
        state.DoString("""
            local function detailed() CSHelper.DLog("detail {0}", "x") end
            detailed()
            local function failing() CSHelper.DError("err") end
            failing()
            """, "detail.lua");
        // Detail logging is still on here, which shows that the switch affects the Lua forms and
        // not the host ones.
        D.Log("host log");
        D.Error("host error");

        var logs = _console.Texts(LogKind.Log).ToList();
        Assert.Equal(["plain", "n=3 f=0.5"], logs.Take(2));
        AssertTraced(logs[2], "detail x", "detailed");
        Assert.Equal("host log", logs[3]);
        var errors = _console.Texts(LogKind.Error).ToList();
        AssertTraced(errors[0], "err", "failing");
        Assert.Equal("host error", errors[1]);
        // One error from Lua and one from the host: both forms feed the same counter.
        Assert.Equal(2, D.ErrLogCnt);

        // A traced line has a fixed order: the message, the Lua traceback, then the context trail
        // on the last line.
        static void AssertTraced(string text, string message, string function)
        {
            Assert.StartsWith(message + "\nstack traceback:", text);
            Assert.Contains(function, text);
            Assert.EndsWith("\nContext:a,b,\n", text);
        }
    }

    [Fact]
    public void Script_api_forms_are_the_host_forms_and_never_get_a_traceback()
    {
        LuaExports.Register(typeof(D));
        using var state = new LuaState();
        D.EnableDetailLog = true;

        // Through CS.Log.D a script reaches the host overloads, so no traceback is added even with
        // detail logging on. ErrLogCnt can be read and written from Lua: one error plus 10 gives
        // 11.
        state.DoString("""
            local D = CS.Log.D
            D.Log("a{0}b", 5)
            D.Error("e{0}", "x")
            D.Warning("w")
            D.ErrLogCnt = D.ErrLogCnt + 10
            """);

        Assert.Equal(["a5b"], _console.Texts(LogKind.Log));
        Assert.Equal(["ex"], _console.Texts(LogKind.Error));
        Assert.Equal(["w"], _console.Texts(LogKind.Warning));
        Assert.Equal(11, D.ErrLogCnt);
    }

    [Fact]
    public void Lua_form_with_a_bad_format_raises_a_lua_error_in_the_calling_script()
    {
        using var state = NewStateWithHelper();

        // The format needs two arguments and gets one. The FormatException must surface as a Lua
        // error that pcall can catch, with a string as its value, and must not escape through
        // DoString.
        var result = state.DoString("""
            local ok, err = pcall(CSHelper.DLog, "{0} {1}", 1)
            return ok, err
            """);

        Assert.Equal(false, result[0]);
        Assert.IsType<string>(result[1]);
        Assert.Empty(_console.Messages);
    }

    [Fact]
    public void Lua_forms_do_nothing_when_switched_off_and_skip_the_traceback_off_the_main_thread()
    {
        using var state = NewStateWithHelper();
        D.EnableLog = false;
        D.EnableError = false;
        state.DoString("CSHelper.DLog('hidden') CSHelper.DError('hidden')");

        string? offThread = null;
        // The traceback is built on the main thread alone; on a worker the text comes back
        // unchanged. Join comes before the result is read, so the worker's write is visible.
        var worker = new Thread(() => offThread = D.AppendTraceBack(state.MainThread, "text"));
        worker.Start();
        worker.Join();

        Assert.Empty(_console.Messages);
        Assert.Equal(0, D.ErrLogCnt);
        Assert.Equal("text", offThread);
    }

    [Fact]
    public void Library_log_lines_reach_the_console_and_the_log_file_without_being_used_as_formats()
    {
        D.Init();

        // The braces must come through untouched: library text is passed on as a finished message,
        // not as a format.
        Net.Common.NetLog.Info("net {0} info");
        Net.Common.NetLog.Warning("net warning");
        Net.Common.NetLog.Exception(new IOException("socket gone"), "receive");
        var worker = new Thread(() => Net.Common.NetLog.Error("from a receive thread"));
        worker.Start();
        worker.Join();
        // The line from the worker thread reaches the file through the main thread's console hook,
        // so a frame has to run before FileLines ends file writing.
        TestEngine.Step();

        // Contains is used because D.Init has already logged its start time under the same kind.
        Assert.Contains("net {0} info", _console.Texts(LogKind.Log));
        Assert.Equal(["net warning"], _console.Texts(LogKind.Warning));
        // Exception and Error both come out as errors; the exception's context word is put in
        // front of its full text.
        Assert.Equal(2, _console.Texts(LogKind.Error).Count());
        Assert.Contains(_console.Texts(LogKind.Error), t => t.StartsWith("receive: System.IO.IOException: socket gone", StringComparison.Ordinal));
        Assert.Contains("from a receive thread", _console.Texts(LogKind.Error));
        Assert.Contains(DOutputerTests.FileLines(), l => l.EndsWith("\tError\t from a receive thread", StringComparison.Ordinal));
    }
}
