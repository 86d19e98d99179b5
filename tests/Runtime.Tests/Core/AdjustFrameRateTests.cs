/*
 * Checks the component that asks for the high frame rate while its object moves or is pressed and
 * gives the request back about one second later. The constructor clears the static state of
 * engine, logger and frame rate manager, then builds a parent with a tracked child on the loop. A
 * test moves or presses the child, steps manual time frame by frame, and reads the result from the
 * clock's target rate, the manager's count of outstanding requests and the recorded console lines.
 * That state is process-wide, so the class sits in the process state collection and resets it
 * again on disposal.
 */
using System.Numerics;
using Core;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Core;

/// <summary>The tracker component on a loop stepped at 60 frames a second of manual time.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AdjustFrameRateTests : IDisposable
{
    private readonly ConsoleRecorder _console;
    private readonly SceneObject _parent;
    private readonly SceneObject _tracked;
    private readonly AdjustFrameRateByPos _tracker;

    public AdjustFrameRateTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        FrameRateMgr.ResetForTests();
        _console = new ConsoleRecorder();
        (_parent, _tracked, _tracker) = TestEngine.RunOnLoop(() =>
        {
            // Starts from the low rate of 30, which logs the one line that Lows later takes off.
            FrameRateMgr.Reset();
            var p = new SceneObject("panel");
            var t = new SceneObject("tracked");
            t.Transform.SetParent(p.Transform);
            return (p, t, t.AddComponent<AdjustFrameRateByPos>());
        });
        // One frame passes with the object at rest before a test body moves or presses anything.
        TestEngine.Step();
    }

    public void Dispose()
    {
        _console.Dispose();
        FrameRateMgr.ResetForTests();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private static int Rate => TestEngine.Loop.Clock.TargetFrameRate;

    private static double Now => TestEngine.Loop.Clock.UnscaledTime;

    /// <summary>
    /// Counts drops since the setup: two matching lines in the console give 1, because the first
    /// came from the Reset in the constructor.
    /// </summary>
    private int Lows => _console.Texts(LogKind.Log).Count(t => t == "FrameRateMgr target frame rate 30") - 1;

    private IEnumerable<string> Errors => _console.Texts(LogKind.Error);

    private void MoveBy(float dx, float dy) => _tracked.Transform.Position += new Vector3(dx, dy, 0);

    [Fact]
    public void Moving_every_frame_keeps_the_high_rate_and_one_second_after_the_last_move_it_drops_once()
    {
        Assert.Equal(30, Rate);
        // 180 frames are three seconds, longer than the window, so the rate can stay at 60 only if
        // later moves push the end back.
        for (int frame = 0; frame < 180; frame++)
        {
            MoveBy(1, 0.5f);
            TestEngine.Step();
            Assert.Equal(60, Rate);
        }

        double lastMove = Now;
        // The cap of 120 frames is two seconds, so a rate that stays high ends the loop and fails
        // the range check below instead of hanging.
        for (int frame = 0; frame < 120 && Rate == 60; frame++)
        {
            TestEngine.Step();
        }

        Assert.InRange(Now - lastMove, 1 - TestEngine.FrameSeconds, 1 + TestEngine.FrameSeconds);
        // Two more seconds at rest show that the request is given back once and not again.
        TestEngine.Step(120);
        Assert.Equal(30, Rate);
        Assert.Equal(1, Lows);
        Assert.Equal(0, FrameRateMgr.highCnt);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0.03f, 0f, 1, false)] // squared 0.0009
    [InlineData(0.02f, 0.02f, 1, false)] // squared 0.0008, though 0.028 units
    [InlineData(0.03f, 0f, 10, false)] // small steps never add up: each frame compares with the last
    [InlineData(0.0325f, 0f, 1, true)] // squared 0.00106
    [InlineData(0f, -0.05f, 1, true)]
    public void Only_a_move_of_more_than_the_epsilon_in_squared_distance_counts(float dx, float dy, int frames, bool counts)
    {
        // The row with ten frames travels 0.3 units, 0.09 squared, which would count if measured
        // from the starting point; frame by frame it is 0.0009 each time.
        for (int i = 0; i < frames; i++)
        {
            MoveBy(dx, dy);
            TestEngine.Step();
        }

        Assert.Equal(counts ? 60 : 30, Rate);
        Assert.Equal(counts ? 1 : 0, FrameRateMgr.highCnt);
    }

    [Fact]
    public void A_press_opens_a_window_and_presses_within_it_push_its_end_without_another_request()
    {
        TestEngine.RunOnLoop(_tracker.OnPointerDown);
        Assert.Equal(60, Rate);
        // 45 frames are 0.75 seconds, so the second press falls inside the first window. Had it
        // not moved the end, the drop would come about 0.25 seconds after it, below the range
        // checked further down.
        TestEngine.Step(45);
        TestEngine.RunOnLoop(_tracker.OnPointerDown);
        double lastPress = Now;
        Assert.Equal(1, FrameRateMgr.highCnt);

        for (int frame = 0; frame < 120 && Rate == 60; frame++)
        {
            TestEngine.Step();
        }

        Assert.InRange(Now - lastPress, 1 - TestEngine.FrameSeconds, 1 + 2 * TestEngine.FrameSeconds);
        Assert.Equal(1, Lows);
    }

    /// <summary>
    /// The actions take the test instance as an argument because static data cannot reach the
    /// instance's fields.
    /// </summary>
    public static TheoryData<string, Action<AdjustFrameRateTests>> WaysToGo => new()
    {
        { "component disabled", t => t._tracker.Enabled = false },
        { "object deactivated", t => t._tracked.SetActive(false) },
        { "parent deactivated", t => t._parent.SetActive(false) },
        { "component destroyed", t => EngineObject.Destroy(t._tracker) },
        { "object destroyed", t => EngineObject.Destroy(t._tracked) },
        { "parent destroyed at once", t => EngineObject.DestroyImmediate(t._parent) },
    };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void A_tracker_that_goes_away_during_its_window_gives_the_request_back_at_once(string way, Action<AdjustFrameRateTests> goAway)
    {
        Assert.NotNull(way);
        TestEngine.RunOnLoop(_tracker.OnPointerDown);
        Assert.Equal(60, Rate);

        TestEngine.RunOnLoop(() => goAway(this));
        // The frame after the action also covers a removal that takes effect only once the loop
        // runs.
        TestEngine.Step();

        Assert.Equal(30, Rate);
        Assert.Equal(1, Lows);
        Assert.Equal(0, FrameRateMgr.highCnt);
        // Runs past the point where the window would have ended, so a second give-back would show
        // as another drop or an error line.
        TestEngine.Step(120);
        Assert.Equal(1, Lows);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Disabling_again_after_the_window_closed_gives_nothing_back()
    {
        TestEngine.RunOnLoop(_tracker.OnPointerDown);
        _tracker.Enabled = false;
        Assert.Equal(30, Rate);

        // No press follows the enabling, so there is no request to return; a surplus Low would log
        // an error.
        _tracker.Enabled = true;
        TestEngine.Step();
        _tracker.Enabled = false;
        TestEngine.Step();

        Assert.Equal(1, Lows);
        Assert.Empty(Errors);
        Assert.Equal(0, FrameRateMgr.highCnt);
    }
}
