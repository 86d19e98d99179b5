/*
 * Checks how the loop turns frame times into fixed ticks and clock values. TestLoop is stepped
 * with chosen frame lengths, and FixedCounter records how many ticks came before each Update and
 * which DeltaTime they saw.
 */
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Loop;

public sealed class FixedTickTests
{
    private sealed class FixedCounter : Behaviour
    {
        public List<int> TicksPerFrame { get; } = [];

        public List<float> DeltaTimes { get; } = [];

        private int _ticksThisFrame;

        protected override void FixedUpdate()
        {
            _ticksThisFrame++;
            DeltaTimes.Add(SceneObject.Loop.Clock.DeltaTime);
        }

        protected override void Update()
        {
            // Fixed ticks run ahead of Update in the same frame, so the count taken here is this
            // frame's; the reset starts the next one.
            TicksPerFrame.Add(_ticksThisFrame);
            _ticksThisFrame = 0;
        }
    }

    /// <summary>
    /// A tick is due per 0.02 s of scaled time. At 0.07 s, three ticks use 0.06 and leave 0.01, so
    /// the next frame has 0.08 and runs four. At scale 0.5, a 0.02 s frame adds 0.01, hence a tick
    /// every second frame.
    /// </summary>
    [Theory]
    [InlineData(0.005, 1f, new[] { 0, 0, 0, 1, 0, 0, 0, 1 })]
    [InlineData(0.02, 1f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.07, 1f, new[] { 3, 4, 3, 4 })]
    [InlineData(1.0, 1f, new[] { 5, 5, 5 })]
    [InlineData(0.02, 0.5f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02, 0f, new[] { 0, 0, 0 })]
    public void Fixed_ticks_catch_up_to_five_per_frame_and_drop_the_rest(double frameSeconds, float timeScale, int[] expected)
    {
        using var loop = new TestLoop();
        loop.Loop.Clock.TimeScale = timeScale;
        var counter = loop.Create("counter").AddComponent<FixedCounter>();

        loop.Steps(expected.Length, frameSeconds);

        Assert.Equal(expected, counter.TicksPerFrame);
        Assert.All(counter.DeltaTimes, dt => Assert.Equal(0.02f, dt));
    }

    [Fact]
    public void A_long_frame_does_not_leave_a_backlog_for_the_next()
    {
        using var loop = new TestLoop();
        var counter = loop.Create("counter").AddComponent<FixedCounter>();

        // One second is worth 50 ticks, of which 5 run. Were the other 45 kept, the next frame
        // would run 5 again instead of 1.
        loop.Step(1.0);
        loop.Step(0.02);

        Assert.Equal([5, 1], counter.TicksPerFrame);
    }

    [Fact]
    public void Clock_tracks_scaled_unscaled_and_frame_count()
    {
        using var loop = new TestLoop();
        var clock = loop.Loop.Clock;
        clock.TimeScale = 2f;

        // Three frames of 0.1 s at scale 2 give 0.6 s of scaled and 0.3 s of unscaled time.
        loop.Steps(3, 0.1);

        Assert.Equal(3, clock.FrameCount);
        Assert.Equal(0.2f, clock.DeltaTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(0.6, clock.Time, 9);
        Assert.Equal(0.3, clock.UnscaledTime, 9);
    }

    [Fact]
    public void Real_time_comes_from_the_wall_clock_not_from_frame_times()
    {
        var now = 12.5;
        using var loop = new TestLoop(new EngineOptions { RealtimeSource = () => now });

        loop.Steps(10, 1.0);

        Assert.Equal(12.5f, loop.Loop.Clock.RealtimeSinceStartup);
    }
}
