using System.Globalization;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Log;

[Collection(ProcessStateCollection.Name)]
public sealed class DTests : IDisposable
{
    private readonly ConsoleRecorder console;
    private readonly List<(int Type, string Record)> outputs = [];

    public DTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        D.Outputs = (type, record) => outputs.Add((type, record));
        console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        console.Dispose();
        D.ResetForTests();
        TestEngine.Reset();
    }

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

        Assert.Equal([expected], console.Texts(LogKind.Log));
        Assert.Equal([expected], console.Texts(LogKind.Warning));
        Assert.Equal([expected], console.Texts(LogKind.Error));
    }

    [Fact]
    public void Null_messages_emit_nothing_but_a_null_error_still_counts()
    {
        D.Log(null);
        D.Warning(null);
        D.Error(null);
        D.Error(null, 1, 2);

        Assert.Empty(console.Messages);
        Assert.Equal(2, D.ErrLogCnt);
    }

    [Fact]
    public void Switched_off_kinds_emit_nothing_and_disabled_errors_are_not_counted()
    {
        D.EnableLog = false;
        D.EnableWarning = false;
        D.EnableError = false;

        D.Log("l");
        D.Warning("w");
        D.Error("e");
        D.Assert(false, "a");

        Assert.Empty(console.Messages);
        Assert.Equal(0, D.ErrLogCnt);
    }

    [Fact]
    public void Message_that_is_not_a_valid_format_throws_only_when_arguments_are_given()
    {
        D.Log("{oops}");

        Assert.Throws<FormatException>(() => D.Log("{oops}", 1));
        Assert.Throws<FormatException>(() => D.Error("{1}", 1));
        Assert.Equal(["{oops}"], console.Texts(LogKind.Log));
    }

    [Fact]
    public void Exception_logged_as_error_carries_its_full_text()
    {
        Exception thrown;
        try
        {
            throw new InvalidOperationException("it broke {0}");
        }
        catch (Exception e)
        {
            thrown = e;
        }

        D.Error(thrown);

        string text = Assert.Single(console.Texts(LogKind.Error));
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
        D.Assert(false, "field {0} has type {1}", 3, "x");
        D.Assert(false, "no args {0}");

        Assert.Equal(["Assert Failed: field 3 has type x", "Assert Failed: no args {0}"], console.Texts(LogKind.Assert));
        Assert.Equal(2, console.Messages.Count);
        Assert.Equal(0, D.ErrLogCnt);
    }

    [Fact]
    public void Log_level_and_console_switch_reach_the_engine_console()
    {
        D.SetLogLevel(LogKind.Error);
        D.Warning("dropped");
        D.Error("kept");
        D.SetLogLevel(LogKind.Log);
        D.EnableUnityLog(false);
        D.Error("console off");
        D.EnableUnityLog(true);

        Assert.Equal(["kept"], console.Messages.Select(m => m.Text));
    }

    public static TheoryData<LogKind, string, int, string> HookRecords => new()
    {
        { LogKind.Error, "e", 0, "e\n, c# traceback: st\n\nContext:ctx\n" },
        { LogKind.Assert, "a", 0, "a\n, c# traceback: st\n\nContext:ctx\n" },
        { LogKind.Exception, "x", 0, "x\n, c# traceback: st\n\nContext:ctx\n" },
        { LogKind.Error, "has Context:already", 0, "has Context:already\n, c# traceback: st\n" },
        { LogKind.Warning, "w", 2, "w\n, c# traceback: st\n" },
        { LogKind.Log, "l", 3, "l\n, c# traceback: st\n" },
        { (LogKind)9, "odd", 9, "odd\n, c# traceback: st\n" },
    };

    [Theory]
    [MemberData(nameof(HookRecords))]
    public void Console_hook_builds_one_record_per_message(LogKind kind, string message, int type, string record)
    {
        D.ContextSource = () => "ctx";

        D.OnLog(message, "st", kind);

        Assert.Equal([(type, record)], outputs);
    }

    [Fact]
    public void Console_hook_without_a_trail_or_stack_trace_still_marks_the_context_section()
    {
        D.OnLog("boom", null, LogKind.Exception);

        Assert.Equal([(0, "boom\n, c# traceback: \n\nContext:\n")], outputs);
    }

    [Fact]
    public void Console_hook_passes_only_the_switched_on_kinds()
    {
        D.EnableLog = false;
        D.OnLog("l", "", LogKind.Log);
        D.OnLog("e", "", LogKind.Error);
        D.EnableWarning = false;
        D.OnLog("w", "", LogKind.Warning);
        D.EnableError = false;
        D.OnLog("x", "", LogKind.Exception);

        Assert.Equal([0], outputs.Select(o => o.Type));
        Assert.StartsWith("e\n", outputs[0].Record);
    }

    [Fact]
    public void Init_hooks_the_console_once_and_logs_the_time_since_start_each_time()
    {
        Assert.Null(D.Init());
        Assert.Null(D.Init());
        D.Error("after init");

        Assert.Equal(2, outputs.Count(o => o.Type == 3 && o.Record.StartsWith("realtimeSinceStartup = ", StringComparison.Ordinal)));
        var error = Assert.Single(outputs, o => o.Type == 0);
        Assert.StartsWith("after init\n, c# traceback: ", error.Record);
        Assert.EndsWith("\nContext:\n", error.Record);
    }

    [Fact]
    public void Lua_forms_append_traceback_and_context_while_the_host_forms_never_do()
    {
        D.LuaTraceBack = state => "stack of " + state;
        D.ContextSource = () => "a,b,";
        var lua = "L1";

        D.LogFromLua(lua, "plain", null);
        D.EnableDetailLog = true;
        D.LogFromLua(lua, "detail {0}", [1L]);
        D.ErrorFromLua(lua, "err", null);
        D.Log("host log");
        D.Error("host error");

        Assert.Equal(["plain", "detail 1\nstack of L1\nContext:a,b,\n", "host log"], console.Texts(LogKind.Log));
        Assert.Equal(["err\nstack of L1\nContext:a,b,\n", "host error"], console.Texts(LogKind.Error));
    }

    [Fact]
    public void Lua_forms_skip_the_traceback_when_it_is_empty_or_off_the_main_thread()
    {
        D.LuaTraceBack = _ => "";
        D.ErrorFromLua("L", "empty trace", null);

        D.LuaTraceBack = _ => "trace";
        string? offThread = null;
        var worker = new Thread(() => offThread = D.AppendTraceBack("L", "text"));
        worker.Start();
        worker.Join();

        Assert.Equal(["empty trace"], console.Texts(LogKind.Error));
        Assert.Equal("text", offThread);
    }

    [Fact]
    public void Library_log_lines_reach_the_console_after_init_without_being_used_as_formats()
    {
        D.Init();

        Net.Common.NetLog.Info("net {0} info");
        Net.Common.NetLog.Warning("net warning");
        Net.Common.NetLog.Exception(new IOException("socket gone"), "receive");
        var worker = new Thread(() => Net.Common.NetLog.Error("from a receive thread"));
        worker.Start();
        worker.Join();
        TestEngine.Step();

        Assert.Contains("net {0} info", console.Texts(LogKind.Log));
        Assert.Equal(["net warning"], console.Texts(LogKind.Warning));
        Assert.Equal(2, console.Texts(LogKind.Error).Count());
        Assert.Contains(console.Texts(LogKind.Error), t => t.StartsWith("receive: System.IO.IOException: socket gone", StringComparison.Ordinal));
        Assert.Contains("from a receive thread", console.Texts(LogKind.Error));
        Assert.Contains(outputs, o => o.Type == 0 && o.Record.StartsWith("from a receive thread\n", StringComparison.Ordinal));
    }
}
