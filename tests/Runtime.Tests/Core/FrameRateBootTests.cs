/*
 * Checks where the frame rate step stands in the start and restart lists of Main, and what a boot
 * cut off after three steps leaves behind. The constructor resets the static state of each
 * subsystem used by the boot, writes minimal content and switches the start screen off before the
 * recorder opens. One test only reads the lists, the other adds the boot component to a scene
 * object and steps the loop.
 */
using Core;
using FW;
using global::Log;
using Moonhost.Engine;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class FrameRateBootTests : IDisposable
{
    private readonly ConsoleRecorder _console;
    private readonly WithoutStartScreen _noStartScreen;

    public FrameRateBootTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        ThreadMgr.ResetForTests();
        Main.ResetForTests();
        FrameRateMgr.ResetForTests();
        global::Scripting.XLuaMgr.ResetForTests();
        AB.ABMgr.ResetForTests();
        // Comes after the engine reset because the target directory is read from the current loop.
        Resources.DcFixture.WriteMinimal(TestEngine.Loop.AppInfo.ContentDirectory);
        _noStartScreen = new WithoutStartScreen();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        _noStartScreen.Dispose();
        Main.ResetForTests();
        FrameRateMgr.ResetForTests();
        global::Scripting.XLuaMgr.ResetForTests();
        D.ResetForTests();
        TestEngine.Reset();
    }

    [Fact]
    public void Frame_rate_step_comes_after_the_logger_at_start_and_after_the_cache_teardown_at_restart()
    {
        var start = Main.mInitiators.Select(i => i.Name).ToList();
        var restart = Main.mRestartInitiators.Select(i => i.Name).ToList();

        Assert.Equal(["D", "FrameRateMgr", "ABMgr"], start[..3]);
        Assert.Equal(["XLuaMgr.UnInit", "BytesCacheMgr.UnInit", "FrameRateMgr", "ABMgr"], restart[..4]);
        // Names in the lists are only labels, so this also compares the delegates: index 1 at
        // start and index 2 at restart must both be FrameRateMgr.Init.
        Assert.All([Main.mInitiators[1], Main.mRestartInitiators[2]], i => Assert.Equal((InitFunc)FrameRateMgr.Init, i.Func));
    }

    [Fact]
    public void Limit_of_three_boots_the_logger_the_frame_rate_and_the_bundle_manager_at_the_high_rate()
    {
        // Must exist before the component is added, since it caps the list at the first three
        // steps.
        File.WriteAllText(Path.Combine(TestEngine.DataDirectory, "cnt.txt"), "3");

        TestEngine.RunOnLoop(() => new SceneObject("Main").AddComponent<Main>());
        TestEngine.Step(30);

        var steps = _console.Texts(LogKind.Log).Where(t => t.StartsWith("Init:", StringComparison.Ordinal)).Select(t => t.Split(' ')[0]);
        Assert.Equal(["Init:D", "Init:FrameRateMgr", "Init:ABMgr"], steps);
        Assert.Contains("FrameRateMgr target frame rate 60", _console.Texts(LogKind.Log));
        // The count of 1 is the request that the Init step makes and keeps, which holds the rate
        // at 60 after the boot.
        Assert.Equal((60, false, 1), (TestEngine.Loop.Clock.TargetFrameRate, TestEngine.Loop.Clock.VSync, FrameRateMgr.highCnt));
        Assert.Empty(_console.Texts(LogKind.Error));
    }
}
