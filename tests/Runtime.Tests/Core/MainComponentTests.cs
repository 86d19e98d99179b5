/*
 * Checks the Main component inside a running loop: it runs the start list, sets the drag threshold
 * afterwards, passes loop events on to the lists in Main.Ticks and handles restarts. Boot adds the
 * component and steps enough frames for the real start list to finish. Tests that need a slow or
 * visible step append one to the static lists, often held open by a task completion source. The
 * constructor resets the static state of the subsystems before the component is created, and
 * outcomes are read from the console, the tick order and the static settings.
 */
using Core;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class MainComponentTests : IDisposable
{
    private readonly ConsoleRecorder _console;
    private readonly WithoutStartScreen _noStartScreen;

    public MainComponentTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        Main.ResetForTests();
        FrameRateMgr.ResetForTests();
        global::Scripting.XLuaMgr.ResetForTests();
        AB.ABMgr.ResetForTests();
        Resources.DcFixture.WriteMinimal(TestEngine.Loop.AppInfo.ContentDirectory);
        // The minimal DC has no start menu; the start screen has tests of its own.
        _noStartScreen = new WithoutStartScreen();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        _noStartScreen.Dispose();
        Main.ResetForTests();
        global::Scripting.XLuaMgr.ResetForTests();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private IEnumerable<string> CostLines => _console.Texts(LogKind.Log).Where(t => t.StartsWith("Init:", StringComparison.Ordinal));

    /// <summary>
    /// Adds the component on the loop and runs 30 frames, half a second of manual time. What a test
    /// wants to take effect during the start, such as a limit file or a tick handler, must be in
    /// place before this call.
    /// </summary>
    private static Main Boot()
    {
        var main = TestEngine.RunOnLoop(() => new SceneObject("Main").AddComponent<Main>());
        TestEngine.Step(30);
        return main;
    }

    [Fact]
    public void Boot_component_runs_the_start_list_once_and_then_sets_the_drag_threshold()
    {
        // The configured value differs from the 2 seen in another test, so finding 7 afterwards
        // shows that it was copied from here.
        Script.EnhancedScroll.ScrollSettingConfig.DragThreshold = 7;

        Boot();

        Assert.Equal(Main.mInitiators.Select(i => i.Name), CostLines.Select(l => l.Split(' ')[0]["Init:".Length..]));
        Assert.Single(_console.Texts(LogKind.Log), t => t.StartsWith("realtimeSinceStartup = ", StringComparison.Ordinal));
        Assert.Empty(_console.Texts(LogKind.Error));
        Assert.Equal(7, UIInputSettings.DragThreshold);
    }

    [Fact]
    public void Limit_of_zero_runs_nothing_and_still_sets_the_drag_threshold()
    {
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "0");
        // A value the boot does not set, so the 2 found later must have been written although no
        // step ran.
        UIInputSettings.DragThreshold = -1;

        Boot();

        // The limit keeps the logger step from running too, so not even its startup line appears.
        Assert.Empty(_console.Messages);
        Assert.Equal(2, UIInputSettings.DragThreshold);
    }

    [Fact]
    public void Limit_of_three_boots_the_logger_the_frame_rate_and_the_bundle_manager_at_the_high_rate()
    {
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "3");

        Boot();

        Assert.Equal(["D", "FrameRateMgr", "ABMgr"], CostLines.Select(l => l.Split(' ')[0]["Init:".Length..]));
        Assert.Contains("FrameRateMgr target frame rate 60", _console.Texts(LogKind.Log));
        Assert.Equal((60, false, 1), (TestEngine.Loop.Clock.TargetFrameRate, TestEngine.Loop.Clock.VSync, FrameRateMgr.highCnt));
        Assert.Empty(_console.Texts(LogKind.Error));
    }

    [Fact]
    public void Frame_rate_step_comes_after_the_logger_at_start_and_after_the_cache_teardown_at_restart()
    {
        Assert.Equal(["D", "FrameRateMgr", "ABMgr"], Main.mInitiators.Take(3).Select(i => i.Name));
        Assert.Equal(["XLuaMgr.UnInit", "BytesCacheMgr.UnInit", "FrameRateMgr", "ABMgr"], Main.mRestartInitiators.Take(4).Select(i => i.Name));
        // Equal names do not prove equal steps, so the delegates at these two places are compared
        // as well.
        Assert.All([Main.mInitiators[1], Main.mRestartInitiators[2]], i => Assert.Equal((InitFunc)FrameRateMgr.Init, i.Func));
    }

    [Fact]
    public void Restart_list_keeps_the_logger_and_the_lua_state()
    {
        var names = Main.mRestartInitiators.Select(i => i.Name).ToList();

        Assert.DoesNotContain("D", names);
        Assert.DoesNotContain("XLuaMgr.Init", names);
    }

    [Fact]
    public void Restart_runs_at_the_next_frame_tick_and_does_not_repeat_the_logger_start()
    {
        Boot();
        var ran = new List<string>();
        // Appended behind the real restart steps, which is why its cost line is expected as the
        // last log line.
        Main.mRestartInitiators.Add(new("XLuaMgr.RunRequire", () =>
        {
            ran.Add("XLuaMgr.RunRequire");
            return null;
        }));

        TestEngine.RunOnLoop(Main.ReStart);
        // ReStart only notes the wish; the list runs once the next frame ticks.
        Assert.Empty(ran);
        TestEngine.Step();

        Assert.Equal(["XLuaMgr.RunRequire"], ran);
        Assert.Contains("Init:XLuaMgr.RunRequire cost", _console.Texts(LogKind.Log).Last());
        // The startup line was logged by the first boot, and a second one would mean that the
        // logger had been started again.
        Assert.Single(_console.Texts(LogKind.Log), t => t.StartsWith("realtimeSinceStartup = ", StringComparison.Ordinal));
    }

    [Fact]
    public void Restart_obeys_the_limit_file()
    {
        Boot();
        var ran = new List<string>();
        Main.mRestartInitiators.Clear(); // the real steps would take the first places of the limit
        foreach (string name in new[] { "XLuaMgr.UnInit", "BytesCacheMgr.UnInit", "FrameRateMgr" })
        {
            Main.mRestartInitiators.Add(new(name, () =>
            {
                ran.Add(name);
                return null;
            }));
        }

        // Written only after the boot, so the start list ran in full and the limit can only affect
        // the restart, which reads the file anew.
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "2");
        TestEngine.RunOnLoop(Main.ReStart);
        TestEngine.Step();

        Assert.Equal(["XLuaMgr.UnInit", "BytesCacheMgr.UnInit"], ran);
    }

    [Fact]
    public void Restart_asked_for_while_a_routine_runs_is_refused_with_one_warning()
    {
        Boot();
        // Keeps the appended step, and with it the restart routine, unfinished until the test sets
        // a result.
        var gate = new TaskCompletionSource<string?>();
        int runs = 0;
        Main.mRestartInitiators.Add(new("StartUI", () =>
        {
            runs++;
            return gate.Task;
        }));

        // The first call is accepted. The second comes before a frame has run and the third while
        // the step waits on the gate; both are refused, giving two warnings and a single run.
        TestEngine.RunOnLoop(Main.ReStart);
        TestEngine.RunOnLoop(Main.ReStart);
        TestEngine.Step(2);
        TestEngine.RunOnLoop(Main.ReStart);
        TestEngine.Step(2);
        gate.SetResult(null);
        TestEngine.Step(2);

        Assert.Equal(1, runs);
        Assert.Equal(2, _console.Texts(LogKind.Warning).Count());
        Assert.Single(CostLines, l => l.StartsWith("Init:StartUI cost", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_lost_then_paused_gives_two_pause_calls_with_true()
    {
        var calls = new List<bool>();
        // Handlers are added before the boot so that they are in place for the first event.
        Main.Ticks.Pause.Add(calls.Add);
        Boot();

        TestEngine.RunOnLoop(() =>
        {
            TestEngine.Loop.NotifyFocus(false);
            TestEngine.Loop.NotifyPause(true);
            TestEngine.Loop.NotifyPause(false);
            TestEngine.Loop.NotifyFocus(true);
        });

        // Losing focus and being paused each give true, resuming and regaining focus each give
        // false. The calls are passed on one by one, without merging repeated states.
        Assert.Equal([true, true, false, false], calls);
    }

    [Fact]
    public void Ticks_are_fanned_out_in_frame_order_while_the_start_list_is_still_waiting()
    {
        var gate = new TaskCompletionSource<string?>();
        // Placed last in the start list, so the routine is still waiting here while the ticks
        // below are delivered.
        Main.mInitiators.Add(new("StartUI", () => gate.Task));
        var order = new List<string>();
        Main.Ticks.Fixed.Add(() => order.Add("fixed"));
        Main.Ticks.Frame.Add(() => order.Add("frame"));
        Main.Ticks.Late.Add(() => order.Add("late"));
        UIInputSettings.DragThreshold = -1;
        TestEngine.RunOnLoop(() => new SceneObject("Main").AddComponent<Main>());

        // The long step of 0.05 seconds contains two fixed ticks, the short one of 0.005 none, and
        // each has one frame tick followed by one late tick.
        TestEngine.Loop.Step(0.05);
        TestEngine.Loop.Step(0.005);

        Assert.Equal(["fixed", "fixed", "frame", "late", "frame", "late"], order);
        // The threshold is untouched because it is set only after the whole start list has ended.
        Assert.Equal(-1, UIInputSettings.DragThreshold);
        gate.SetResult(null);
        TestEngine.Step(2);
        Assert.Equal(2, UIInputSettings.DragThreshold);
        Assert.Contains("Init:StartUI cost", CostLines.Last());
    }

    [Fact]
    public void Quit_is_forwarded()
    {
        int quits = 0;
        Main.Ticks.Quit.Add(() => quits++);
        Boot();

        TestEngine.RunOnLoop(TestEngine.Loop.NotifyQuit);

        Assert.Equal(1, quits);
    }

    [Fact]
    public void Late_tick_drains_the_main_thread_queue_after_the_frame_tick_and_survives_a_failing_action()
    {
        var order = new List<string>();
        Main.Ticks.Frame.Add(() => order.Add("frame"));
        Main.Ticks.Late.Add(() => order.Add("after queue"));
        Boot();
        // Drops the ticks gathered during the boot, so that only the two frames below are
        // compared.
        order.Clear();

        ThreadMgr.RunInMainThread(() => order.Add("queued"));
        // The failing action ends the draining for that frame. The one behind it stays queued and
        // runs in the next frame, while the late handlers still run in both.
        ThreadMgr.RunInMainThread(() => throw new InvalidOperationException("queued failure"));
        ThreadMgr.RunInMainThread(() => order.Add("queued behind the failure"));
        TestEngine.Step();
        TestEngine.Step();

        Assert.Equal(["frame", "queued", "after queue", "frame", "queued behind the failure", "after queue"], order);
        Assert.Contains(_console.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("queued failure"));
    }
}
