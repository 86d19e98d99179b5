/*
 * Checks the routine that runs a list of boot steps in order, stops at the first failure and
 * records it in BootReport. Tests build their own lists with Step and Steps, whose entries note
 * their name in a shared list, and RunToEnd starts the routine on the loop and steps frames until
 * it completes. Results are read from that list, from the cost and error lines on the console and
 * from BootReport. The limit file cnt.txt in the data directory is read by the routine, so a test
 * writes it before starting one.
 */
using Core;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class MainBootTests : IDisposable
{
    private readonly ConsoleRecorder _console;
    /// <summary>
    /// Names of the steps in the order they were started; a step that fails is in here too.
    /// </summary>
    private readonly List<string> _ran = [];

    public MainBootTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        Main.ResetForTests();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        Main.ResetForTests();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private IEnumerable<string> CostLines => _console.Texts(LogKind.Log).Where(t => t.StartsWith("Init:", StringComparison.Ordinal));

    private IEnumerable<string> Errors => _console.Texts(LogKind.Error);

    /// <summary>
    /// Builds a step that notes its name before its body runs, so the name is there even if the
    /// body throws. Without a body it returns null instead of a task, which the routine takes as
    /// success.
    /// </summary>
    private Initiator Step(string name, Func<Task<string?>?>? body = null) => new(name, () =>
    {
        _ran.Add(name);
        return body?.Invoke();
    });

    private List<Initiator> Steps(params string[] names) => names.Select(n => Step(n)).ToList();

    /// <summary>
    /// Starts the routine and steps until it ends or the frames run out. A routine that hangs fails
    /// the assertion, and so does one that lets an exception escape: a failing step has to be
    /// handled inside StartInit.
    /// </summary>
    private void RunToEnd(IReadOnlyList<Initiator> list, int maxFrames = 20)
    {
        var routine = TestEngine.RunOnLoop(() => Main.StartInit(list));
        for (int i = 0; i < maxFrames && !routine.IsCompleted; i++)
        {
            TestEngine.Step();
        }

        Assert.True(routine.IsCompletedSuccessfully);
    }

    /// <summary>
    /// A null means that no file is written, and all steps run. Zero and negative limits run none,
    /// a limit above the five steps runs all, and blanks, a line break or a plus sign around the
    /// number are accepted.
    /// </summary>
    public static TheoryData<string?, string[]> LimitFiles => new()
    {
        { null, ["a", "b", "c", "d", "e"] },
        { "0", [] },
        { "-2", [] },
        { "3", ["a", "b", "c"] },
        { " +3 \n", ["a", "b", "c"] },
        { "9", ["a", "b", "c", "d", "e"] },
    };

    [Theory]
    [MemberData(nameof(LimitFiles))]
    public void Limit_file_caps_the_steps_and_each_step_run_gets_one_cost_line(string? limitFile, string[] expected)
    {
        if (limitFile != null)
        {
            File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), limitFile);
        }

        RunToEnd(Steps("a", "b", "c", "d", "e"));

        Assert.Equal(expected, _ran);
        // "Init:a cost 0.002" is cut at the first blank to "Init:a", and then the prefix is taken
        // off to leave "a".
        Assert.Equal(expected, CostLines.Select(l => l.Split(' ')[0]["Init:".Length..]));
        // The exponent is allowed because a very short time is printed in a form such as 2.1E-05.
        Assert.All(CostLines, l => Assert.Matches(@"^Init:\w+ cost \d+(\.\d+)?(E-\d+)?$", l));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Limit_file_that_is_not_a_number_gives_one_error_line_and_runs_nothing()
    {
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "abc");

        RunToEnd(Steps("a", "b"));

        Assert.Empty(_ran);
        Assert.Contains("FormatException", Assert.Single(Errors));
        Assert.Empty(CostLines);
    }

    /// <summary>
    /// Each row gives the body of the first step, the steps expected to start, a part of the error
    /// line and the reported reason; the last two are null on success. A null task, a null result
    /// and an empty text all count as success. Failures come as text, as a direct throw, as a
    /// faulted task and as a task that faults later.
    /// </summary>
    public static TheoryData<string, Func<Task<string?>?>, string[], string?, string?> Outcomes => new()
    {
        { "null task", () => null, ["ok", "next"], null, null },
        { "completed null", () => Task.FromResult<string?>(null), ["ok", "next"], null, null },
        { "completed empty", () => Task.FromResult<string?>(""), ["ok", "next"], null, null },
        { "error text", () => Task.FromResult<string?>("bad thing\nsecond line"), ["ok"], "Init error: ok bad thing", "bad thing" },
        { "throws", () => throw new InvalidOperationException("thrown here"), ["ok"], "System.InvalidOperationException: thrown here", "thrown here" },
        { "faulted", () => Task.FromException<string?>(new IOException("disk gone")), ["ok"], "System.IO.IOException: disk gone", "disk gone" },
        { "fails later", () => FailLater(), ["ok"], "System.TimeoutException: late failure", "late failure" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Step_outcome_decides_whether_the_routine_goes_on_and_what_the_boot_report_says(
        string outcome, Func<Task<string?>?> body, string[] expectedRun, string? expectedError, string? expectedReason)
    {
        Assert.NotNull(outcome);
        var succeeded = new List<string>();
        var reported = new List<BootFailure>();
        BootReport.StepSucceeded += succeeded.Add;
        BootReport.Failed += reported.Add;

        RunToEnd([Step("ok", body), Step("next")]);

        Assert.Equal(expectedRun, _ran);
        if (expectedError == null)
        {
            Assert.Empty(Errors);
            Assert.Equal(2, CostLines.Count());
            Assert.Equal(["ok", "next"], succeeded);
            Assert.Null(BootReport.Failure);
            Assert.Empty(reported);
        }
        else
        {
            Assert.Contains(expectedError, Assert.Single(Errors));
            // A failed step gets neither a cost line nor a success event.
            Assert.Empty(CostLines);
            Assert.Empty(succeeded);
            var failure = Assert.Single(reported);
            // The event and the property give out the same object. Its FirstError is null because
            // nothing was logged as an error before the failure, and a reason of several lines is
            // cut to its first.
            Assert.Same(failure, BootReport.Failure);
            Assert.Equal(("ok", expectedReason, null), (failure.Step, failure.Reason, failure.FirstError));
        }
    }

    [Fact]
    public void A_failure_keeps_the_first_error_logged_on_the_way_and_is_told_after_its_error_line()
    {
        // Starts the real logger, since the failure is expected to name a log file; the step
        // called "D" below only records its name.
        TestEngine.RunOnLoop(() => D.Init());
        // Starts at -1, a value no count can have, so a handler that is not called fails the
        // check.
        int errorsWhenTold = -1;
        BootReport.Failed += _ => errorsWhenTold = Errors.Count();

        RunToEnd([Step("D"), Step("load", () =>
        {
            D.Error("bundle is truncated: 12 bytes present\nmore detail");
            D.Error("a later error");
            return Task.FromResult<string?>("dc depends content error");
        })]);

        var failure = BootReport.Failure!;
        Assert.Equal(("load", "dc depends content error", "bundle is truncated: 12 bytes present"), (failure.Step, failure.Reason, failure.FirstError));
        // Two errors come from the step and the third is the routine's own line, which must be
        // written before the handler is told.
        Assert.Equal(3, errorsWhenTold);
        Assert.NotNull(failure.LogFile);
        Assert.StartsWith(Path.Combine(TestEngine.DataDirectory, "log"), failure.LogFile);
        Assert.Equal(
            ["Boot step \"load\" failed: dc depends content error", "First error: bundle is truncated: 12 bytes present", "Log: " + failure.LogFile],
            failure.Details());
    }

    [Fact]
    public void A_routine_that_succeeds_after_a_failed_one_clears_the_failure_and_an_unreadable_limit_file_is_named()
    {
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "abc");
        RunToEnd(Steps("a"));
        // The failure is filed under the file's name because no step was reached, and with the
        // logger not started the last detail says that there is no log.
        Assert.Equal(("cnt.txt", "No log file was written."), (BootReport.Failure?.Step, BootReport.Failure?.Details()[^1]));

        File.Delete(Path.Combine(TestEngine.DataDirectory, "cnt.txt"));
        RunToEnd(Steps("a"));
        Assert.Null(BootReport.Failure);
    }

    [Fact]
    public void Step_completed_frames_later_on_another_thread_resumes_the_routine_on_the_main_thread()
    {
        // With this option SetResult does not run the waiting code on the completing thread
        // itself, so the routine has to be resumed elsewhere.
        var gate = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Stays null if the second step is not reached, which also fails the final check.
        bool? nextOnMainThread = null;
        var list = new List<Initiator>
        {
            Step("slow", () => gate.Task),
            Step("next", () =>
            {
                nextOnMainThread = ThreadMgr.IsMainThread();
                return null;
            }),
        };

        var routine = TestEngine.RunOnLoop(() => Main.StartInit(list));
        TestEngine.Step(3);
        Assert.Equal(["slow"], _ran);

        var completer = new Thread(() => gate.SetResult(null));
        completer.Start();
        // Joining makes sure the result is set before the frames go on, so the bounded loop does
        // not race with the thread.
        completer.Join();
        for (int i = 0; i < 10 && !routine.IsCompleted; i++)
        {
            TestEngine.Step();
        }

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.Equal(["slow", "next"], _ran);
        Assert.True(nextOnMainThread);
        Assert.Equal(["slow", "next"], CostLines.Select(l => l.Split(' ')[0]["Init:".Length..]));
    }

    [Fact]
    public void Startup_screen_error_stops_before_the_bytes_cache_and_the_lua_host()
    {
        // These steps only record their names under those of the boot list, so none of the real
        // subsystems is started.
        var list = Steps("D", "FrameRateMgr", "ABMgr");
        list.Add(Step("StartUI", () => Task.FromResult<string?>("start ui load error")));
        list.AddRange(Steps("BytesCacheMgr", "XLuaMgr.Init", "XLuaMgr.RunRequire", "XLuaMgr.RunMain"));

        RunToEnd(list);

        Assert.Equal(["D", "FrameRateMgr", "ABMgr", "StartUI"], _ran);
        Assert.Equal(["Init error: StartUI start ui load error"], Errors);
        Assert.Equal(1, D.ErrLogCnt);
    }

    /// <summary>
    /// The yield hands an unfinished task back to the routine before the exception comes, so the
    /// failure is met while waiting and not at the call.
    /// </summary>
    private static async Task<string?> FailLater()
    {
        await Task.Yield();
        throw new TimeoutException("late failure");
    }
}
