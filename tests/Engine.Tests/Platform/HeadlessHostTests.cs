/*
 * Runs the engine loop without a window through HeadlessHost, and checks what the host passes on
 * and how screen orientation is derived. Focus, pause and quit are sent by the host and observed
 * through journal probes, while frame counts come from the host's return values and the loop's
 * clock. The orientation tests use the loop's screen directly and need no host.
 */
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Platform;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Focus_pause_and_quit_reach_enabled_behaviours_only()
    {
        using var loop = new TestLoop();
        var journal = new Journal();
        var host = new HeadlessHost(loop.Loop);
        loop.Create("on").AddComponent<Probe>();
        loop.Create("off").AddComponent<Probe>().Enabled = false;
        // One frame runs before the journal is cleared, so start-up entries stay out of the
        // comparison.
        host.Step();
        journal.Clear();

        host.Focus(false);
        host.Pause(true);
        host.Quit();
        // Quitting twice must still be told once, as the single on.Quit below shows.
        host.Quit();

        Assert.Equal("on.Focus(False) on.Pause(True) on.Quit", journal.ToString());
        Assert.False(loop.Loop.AppInfo.HasFocus);
        Assert.True(loop.Loop.AppInfo.IsPaused);
        Assert.False(host.Step());
    }

    /// <summary>
    /// Asks to quit from inside a frame, which lets the test see whether that frame is still
    /// completed and counted.
    /// </summary>
    private sealed class QuitAtFrame : Behaviour
    {
        public int At;

        protected override void Update()
        {
            // Equality makes the request in one frame only. With At = 7 the run returns 7, so the
            // clock already counts the current frame when Update runs.
            if (SceneObject.Loop.Clock.FrameCount == At)
                SceneObject.Loop.AppInfo.Quit();
        }
    }

    [Fact]
    public void A_quit_request_ends_the_run_after_that_frame()
    {
        using var loop = new TestLoop();
        var host = new HeadlessHost(loop.Loop);
        var quitting = 0;
        loop.Loop.AppInfo.Quitting += () => quitting++;
        loop.Create("q").AddComponent<QuitAtFrame>().At = 7;

        // The 100 is an upper bound that the quit request cuts short.
        var ran = host.Run(100);

        Assert.Equal(7, ran);
        Assert.Equal(1, quitting);
        Assert.True(host.HasEnded);
    }

    [Fact]
    public void Flat_out_runs_the_asked_number_of_frames_with_real_frame_times()
    {
        using var loop = new TestLoop();
        var host = new HeadlessHost(loop.Loop);

        Assert.Equal(50, host.RunFlatOut(50));
        Assert.Equal(50, loop.Loop.Clock.FrameCount);
        // Real frame durations vary from run to run, so the test asks only that time has passed.
        Assert.True(loop.Loop.Clock.UnscaledTime > 0);
        Assert.Equal(50, ((RecordingRenderBackend)loop.Loop.RenderBackend).FramesRendered);
    }

    /// <summary>
    /// A square screen has no longer side and counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    public void Screen_orientation_follows_the_shape(int width, int height, ScreenOrientation expected)
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Assert.Equal(expected, loop.Loop.Screen.Orientation);
    }

    [Fact]
    public void Asking_for_portrait_on_a_landscape_screen_turns_it()
    {
        using var loop = new TestLoop(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var sizes = new List<(int, int)>();
        loop.Loop.Screen.SizeChanged += (w, h) => sizes.Add((w, h));

        loop.Loop.Screen.RequestedOrientation = ScreenOrientation.Portrait;
        loop.Loop.Screen.RequestedOrientation = ScreenOrientation.AutoRotation;

        // One entry proves that the second request changed no size: going over to auto-rotation
        // keeps the portrait side already reached.
        Assert.Equal([(720, 1280)], sizes);
        Assert.Equal(ScreenOrientation.Portrait, loop.Loop.Screen.Orientation);
    }
}
