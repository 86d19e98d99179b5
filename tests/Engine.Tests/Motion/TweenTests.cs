/*
 * Runs tweens against a simulated game loop and checks the values they write, the callbacks they
 * raise and how long they stay alive. Most tests build a TestLoop, start a linear tween on a Box
 * through Linear, advance time with Step, Steps or Sample, then compare the value with one worked
 * out by hand. Because the ease is linear, the expected value is the elapsed share of the duration
 * times the distance. Time passes only in the loop's steps, so each test's step sizes and their
 * order decide its expected numbers.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Motion;

public sealed class TweenTests
{
    /// <summary>
    /// A class rather than a struct, so that the getter and setter lambdas and the test all see the
    /// same Value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Sets the ease explicitly so that expected numbers stay proportional to time. No start value
    /// is passed: the tween takes it from box.Value through the getter, so a test sets Value before
    /// time runs.
    /// </summary>
    private static Tweener<float> Linear(TestLoop loop, Box box, float end, float duration) =>
        loop.Loop.Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(EaseType.Linear);

    /// <summary>
    /// Reads the value after each step, so the first entry belongs to time `seconds` and the value
    /// at time zero is not in the list.
    /// </summary>
    private static List<float> Sample(TestLoop loop, Box box, int steps, double seconds)
    {
        var values = new List<float>();
        for (var i = 0; i < steps; i++)
        {
            loop.Step(seconds);
            values.Add(box.Value);
        }
        return values;
    }

    [Fact]
    public void A_delay_holds_the_start_then_the_tween_runs_and_dies_at_its_end()
    {
        using var loop = new TestLoop();
        var box = new Box { Value = 2 };
        var starts = 0;
        var tween = Linear(loop, box, 10, 1).SetDelay(0.5f).OnStart(() => starts++);

        // Two steps of 0.25 use up the 0.5 s delay with the value held at 2. The remaining four
        // each add a quarter of the distance 10 - 2, which is 2. The sixth step lands on the end
        // at 1.5 s, and the tween is removed in that same step.
        Assert.Equal([2f, 2f, 4f, 6f, 8f, 10f], Sample(loop, box, 6, 0.25));
        Assert.Equal(1, starts);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, loop.Loop.Tweens.Count);
    }

    /// <summary>
    /// Half-second steps over three one-second loops make every second sample fall on a loop
    /// boundary. There Restart already shows the next loop's start, 0, and shows 10 only after the
    /// last loop. Yoyo shows the turning point, and Incremental goes on from the value reached,
    /// gaining 10 per loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 25f, 30f })]
    public void Loops_of_each_type(LoopType type, float[] expected)
    {
        using var loop = new TestLoop();
        var box = new Box();
        var steps = 0;
        Linear(loop, box, 10, 1).SetLoops(3, type).OnStepComplete(() => steps++);

        Assert.Equal(expected, Sample(loop, box, 6, 0.5));
        // The last loop counts as a step too, so three loops give three calls and not two.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Endless_loops_run_on_and_cannot_be_completed()
    {
        using var loop = new TestLoop();
        var box = new Box();
        var tween = Linear(loop, box, 10, 1).SetLoops(-1, LoopType.Yoyo);
        // 45 steps of 0.25 make 11.25 s. Eleven loops are done, so the twelfth runs backwards from
        // 10, and a quarter of the way down it stands at 7.5.
        loop.Steps(45, 0.25);
        Assert.Equal(7.5f, box.Value, 3);
        // An endless tween has no final value to jump to, so Complete refuses with false and
        // leaves it playing.
        Assert.False(tween.Complete());
        Assert.True(tween.IsPlaying);
    }

    /// <summary>
    /// The object starts at x = 2. Plain and relative tweens both reach 7, as an absolute end or as
    /// 2 + 5. With From the ends swap: the object jumps to 5, or to 2 + 5 = 7 when relative, and
    /// travels back to 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f, 7f)]
    [InlineData(true, false, 2f, 7f)]
    [InlineData(false, true, 5f, 2f)]
    [InlineData(true, true, 7f, 2f)]
    public void From_and_relative_tweens(bool relative, bool from, float first, float last)
    {
        using var loop = new TestLoop();
        var t = loop.Create("o").Transform;
        t.LocalPosition = new Vector3(2, 0, 0);
        var tween = t.TweenLocalPositionX(relative ? 5 : 7, 1).SetEase(EaseType.Linear);
        if (from && relative)
            tween.From(relative: true);
        else if (from)
            tween.ChangeEndValue(5).From();
        else if (relative)
            tween.SetRelative();

        // Checked before any time has passed, so From has to write its starting value at once and
        // not at the first step.
        Assert.Equal(first, t.LocalPosition.X, 4);
        loop.Steps(2, 0.5);
        Assert.Equal(last, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_is()
    {
        using var loop = new TestLoop();
        var box = new Box();
        var (completes, kills) = (0, 0);
        var tween = Linear(loop, box, 10, 1).OnComplete(() => completes++).OnKill(() => kills++);
        loop.Step(0.5);
        tween.Kill();
        // This second step would take the value to 10 if the killed tween still ran; staying at 5
        // shows that it no longer writes.
        loop.Step(0.5);

        Assert.Equal(5f, box.Value, 4);
        // Kill raises OnKill but not OnComplete, and a dead tween then answers Complete with
        // false.
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(tween.IsAlive);
        Assert.False(tween.Complete());
    }

    // A kill callback may kill the next tween and start a new one while KillAll runs: each tween
    // it matched dies once, and the one started meanwhile was not among them.
    [Fact]
    public void Kill_all_survives_callbacks_that_kill_and_start_tweens()
    {
        using var loop = new TestLoop();
        var boxes = new[] { new Box(), new Box(), new Box() };
        var kills = new int[3];
        Tweener<float>? late = null;
        var tweens = new Tweener<float>[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all closures, so without this copy every
            // callback would see i as 3.
            var n = i;
            tweens[i] = Linear(loop, boxes[i], 10, 1).OnKill(() =>
            {
                kills[n]++;
                if (n == 0) tweens[1].Kill();
                if (n == 2) late = Linear(loop, new Box(), 1, 1);
            });
        }

        // The result is 2 although three tweens die: the callback of the first has already killed
        // the second, so KillAll does not count that one. The kills array still shows one OnKill
        // for each.
        Assert.Equal(2, loop.Loop.Tweens.KillAll());
        loop.Step(0.1);

        Assert.Equal([1, 1, 1], kills);
        Assert.True(late!.IsAlive);
        // Only the tween started by the third callback is left, which shows that KillAll did not
        // sweep it up.
        Assert.Equal(1, loop.Loop.Tweens.Count);
    }

    /// <summary>
    /// Passing false silences OnComplete and OnUpdate, but OnKill still comes once in both cases,
    /// because the tween dies by auto-kill either way.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void Complete_jumps_to_the_end_with_or_without_callbacks(bool withCallbacks, int completes, int updates)
    {
        using var loop = new TestLoop();
        var box = new Box();
        var (c, u, k) = (0, 0, 0);
        var tween = Linear(loop, box, 10, 1).SetDelay(1).OnComplete(() => c++).OnUpdate(() => u++).OnKill(() => k++);

        // No step has run, so the tween is still inside its one-second delay; Complete skips the
        // delay as well as the run.
        Assert.True(tween.Complete(withCallbacks));
        Assert.Equal(10f, box.Value);
        Assert.Equal((completes, updates, 1), (c, u, k));
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_can_play_backwards_rewind_and_restart()
    {
        using var loop = new TestLoop();
        var box = new Box();
        // With auto-kill left on, Complete would end the tween's life and none of the calls below
        // could revive it.
        var tween = Linear(loop, box, 10, 1).SetAutoKill(false).SetDelay(0.5f);
        tween.Complete();
        Assert.True(tween.IsAlive);
        Assert.False(tween.IsPlaying);

        tween.PlayBackwards();
        // Playing backwards starts from the end with no wait for the delay: 0.25 s takes the value
        // from 10 to 7.5.
        loop.Step(0.25);
        Assert.Equal(7.5f, box.Value, 4);
        // One more second makes 1.25 s backwards, beyond the one-second duration. The value stops
        // at 0 and the tween stops playing, but it stays alive for the restart.
        loop.Steps(4, 0.25);
        Assert.Equal((0f, false), (box.Value, tween.IsPlaying));

        tween.Restart(includeDelay: true);
        // The first half second is spent on the delay, so the value is still 0; the next half
        // second is half of the run and gives 5.
        loop.Step(0.5);
        Assert.Equal(0f, box.Value);
        loop.Step(0.5);
        Assert.Equal(5f, box.Value, 4);

        tween.Pause();
        loop.Step(0.5);
        Assert.Equal(5f, box.Value, 4);
        // Rewind returns to the start value and leaves the tween paused, without needing a step.
        tween.Rewind();
        Assert.Equal((0f, false), (box.Value, tween.IsPlaying));
    }

    [Fact]
    public void Complete_and_kill_by_target_and_id_return_how_many_they_touched()
    {
        using var loop = new TestLoop();
        var tweens = loop.Loop.Tweens;
        var (a, b) = (new Box(), new Box());
        Linear(loop, a, 1, 1).SetTarget(a);
        Linear(loop, a, 1, 1).SetTarget(a).SetId(7);
        Linear(loop, a, 1, 1).SetTarget(a).SetLoops(-1);
        Linear(loop, b, 1, 1).SetTarget(b).SetId(7);
        Linear(loop, b, 1, 1).SetTarget(b).SetId(7).SetAutoKill(false);
        Linear(loop, b, 1, 1).SetTarget(b).SetId("fade");

        // Target a has three tweens, but the endless one cannot be completed and is not counted.
        // The other two die on completion, so the Kill that follows finds just the endless one.
        Assert.Equal(2, tweens.Complete(a));
        Assert.Equal(1, tweens.Kill(a));
        Assert.Equal(1f, a.Value);
        // Three tweens were given id 7, but the one on a has already completed and died, which
        // leaves the two on b. The second call finds none.
        Assert.Equal(2, tweens.KillById(7));
        Assert.Equal(0, tweens.KillById(7));
        Assert.Equal(1, tweens.CompleteById("fade"));
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Sequences_place_tweens_by_append_join_and_insert()
    {
        using var loop = new TestLoop();
        var (x, y, z) = (new Box(), new Box(), new Box());
        var calls = new List<string>();
        // Append puts x at 0 to 1 s, and Join starts y with it, so the sequence now ends at 2 s.
        // Insert places z at 0.5 to 1 s without moving that end. The interval stretches it to 2.5
        // s, where the appended callback sits.
        var seq = loop.Loop.Tweens.Sequence()
            .Append(Linear(loop, x, 10, 1))
            .Join(Linear(loop, y, 4, 2))
            .Insert(0.5f, Linear(loop, z, 1, 0.5f).OnComplete(() => calls.Add("z")))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("end"))
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(2.5f, seq.Duration);
        // Tweens placed in a sequence stop counting as running on their own, so only the sequence
        // is counted.
        Assert.Equal(1, loop.Loop.Tweens.Count);

        loop.Step(0.5);
        // At 0.5 s x is halfway, y has done a quarter of its two seconds, and z is only now at its
        // start.
        Assert.Equal((5f, 1f, 0f), (x.Value, y.Value, z.Value));
        loop.Step(0.5);
        Assert.Equal((10f, 2f, 1f), (x.Value, y.Value, z.Value));
        Assert.Equal(["z"], calls);
        loop.Steps(3, 0.5);
        Assert.Equal(4f, y.Value);
        Assert.Equal(["z", "end", "done"], calls);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void Sequence_steps_on_one_value_hand_over_in_time_order_both_ways()
    {
        using var loop = new TestLoop();
        var box = new Box();
        var seq = loop.Loop.Tweens.Sequence()
            .Append(Linear(loop, box, 10, 1))
            .Append(Linear(loop, box, 20, 1))
            .SetAutoKill(false);
        loop.Step(1.5);
        // The second tween must take its start from the value the first one left: halfway from 10
        // to 20 is 15. Had it read the start when it was created, at 0, the value would be 10.
        Assert.Equal(15f, box.Value, 3);
        seq.PlayBackwards();
        loop.Step(1.0);
        // One second back from 1.5 s is 0.5 s, inside the first tween, so control has to pass back
        // to it for the value to be 5.
        Assert.Equal(5f, box.Value, 3);
    }

    /// <summary>
    /// One pass lasts 2 s, so the fourth sample is the loop boundary: Restart shows 0 there and
    /// Yoyo the peak of 20. The callback at 1 s runs once per pass, on the backward pass of Yoyo
    /// too, hence two calls.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 15f, 0f, 5f, 10f, 15f, 20f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 15f, 20f, 15f, 10f, 5f, 0f })]
    public void Looping_sequences_replay_their_tweens_and_callbacks(LoopType type, float[] expected)
    {
        using var loop = new TestLoop();
        var box = new Box();
        var halfway = 0;
        var seq = loop.Loop.Tweens.Sequence()
            .Append(Linear(loop, box, 10, 1))
            .Append(Linear(loop, box, 20, 1))
            .InsertCallback(1, () => halfway++)
            .SetLoops(2, type);

        Assert.Equal(expected, Sample(loop, box, 8, 0.5).Select(v => MathF.Round(v, 3)));
        Assert.Equal(2, halfway);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void Sixty_four_bit_values_and_rotations_tween_through_getter_and_setter()
    {
        using var loop = new TestLoop();
        long gold = 1;
        // The halfway value 5,000,000,001 is too big for an int and has no exact float, since
        // floats of that size lie 512 apart. The exact match therefore fails if the value passes
        // through either type.
        loop.Loop.Tweens.To(() => gold, v => gold = v, 10_000_000_001L, 1).SetEase(EaseType.Linear);
        var t = loop.Create("r").Transform;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        t.TweenLocalRotation(end, 1).SetEase(EaseType.Linear);
        loop.Step(0.5);
        Assert.Equal(5_000_000_001L, gold);
        Assert.Equal(45f, t.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_0()
    {
        using var loop = new TestLoop();
        loop.Loop.Clock.TimeScale = 0;
        var (scaled, unscaled, byDefault) = (new Box(), new Box(), new Box());
        Linear(loop, scaled, 10, 1);
        Linear(loop, unscaled, 10, 1).SetUpdate(ignoreTimeScale: true);
        // The default is set after the first two tweens exist and before the third. The first
        // staying at 0 shows that the change does not reach tweens already created.
        loop.Loop.Tweens.DefaultIgnoreTimeScale = true;
        Linear(loop, byDefault, 10, 1);

        loop.Step(0.5);
        Assert.Equal((0f, 5f, 5f), (scaled.Value, unscaled.Value, byDefault.Value));
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_and_a_throwing_setter_kills_only_its_tween()
    {
        using var loop = new TestLoop();
        var obj = loop.Create("o");
        var tween = obj.Transform.TweenLocalScale(2, 1);
        var good = new Box();
        // The setter throws on its first write. Step must not let the exception out, and the good
        // tween must still get its half-way value.
        var bad = loop.Loop.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1);
        Linear(loop, good, 10, 1);
        EngineObject.DestroyImmediate(obj);

        loop.Step(0.5);
        Assert.False(tween.IsAlive);
        Assert.False(bad.IsAlive);
        Assert.Equal(5f, good.Value, 4);
    }

    [Fact]
    public void Shortcuts_drive_their_properties_and_the_ease_number_or_curve()
    {
        using var loop = new TestLoop();
        var obj = loop.Create("ui");
        var rect = obj.AddComponent<UIRect>();
        var text = obj.AddComponent<Moonhost.Engine.UI.Typography.Text>();
        text.Content = "old!";
        var slider = loop.Create("s").AddComponent<Moonhost.Engine.UI.Widgets.Slider>();
        slider.MaxValue = 10;
        rect.TweenAnchoredPosition(new Vector2(10, 20), 1).SetEase(1);
        // The curve arrives at its last key with slope 2, which pulls the eased value at half time
        // down from 0.5 to 0.25. A quarter of the way from 100 to 0 is the expected width of 75.
        rect.TweenSizeDelta(new Vector2(0, 0), 1).SetEase(new AnimationData("step", [new Keyframe(0, 0), new Keyframe(1, 1, 2, 0)]));
        text.TweenAlpha(0, 1).SetEase(EaseType.Linear);
        text.TweenText("<b>new</b>!!", 1).SetEase(EaseType.Linear);
        slider.TweenValue(5, 1, snapping: true).SetEase(EaseType.Linear);

        loop.Step(0.5);
        Assert.Equal(new Vector2(5, 10), rect.AnchoredPosition);
        Assert.Equal(75f, rect.SizeDelta.X, 3);
        Assert.Equal(0.5f, text.Color.A, 4);
        // The new text has five visible characters, as tags do not count. Half of them is 2.5,
        // which gives two: "ne" with its opening tag replaces the first two of "old!", and "d!"
        // remains.
        Assert.Equal("<b>ned!", text.Content);
        // Half of the way to 5 is 2.5; snapping turns it into a whole number, here 2.
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void A_path_passes_through_every_waypoint()
    {
        using var loop = new TestLoop();
        var t = loop.Create("p").Transform;
        var path = new CatmullRomPath([Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0)]);
        // Three waypoints make two segments, so 0.5 is the joint between them and must give the
        // middle point exactly.
        Assert.Equal(new Vector3(1, 1, 0), path.Evaluate(0.5f));
        t.TweenPath([new Vector3(1, 1, 0), new Vector3(2, 0, 0)], 1).SetEase(EaseType.Linear);
        loop.Step(1);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
    }
}
