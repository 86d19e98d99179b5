/*
 * Steps coroutines through a test loop and reads their progress from a log on the Runner behaviour
 * that owns them. The routines append an entry between yields, so the last entry shows which wait
 * is pending. Time is scaled through the loop's clock, which separates waits on game time from
 * waits on unscaled time.
 */
using System.Collections;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Motion;

public sealed class CoroutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Log { get; } = [];
    }

    /// <summary>
    /// Each entry is written just after one kind of wait ends; the order of the waits fixes the
    /// step counts in the test that uses it.
    /// </summary>
    private static IEnumerator Waits(Runner r, Func<bool> ready)
    {
        r.Log.Add("begin");
        yield return null;
        r.Log.Add("next frame");
        yield return new WaitForSeconds(1);
        r.Log.Add("1 s game");
        yield return new WaitForUnscaledSeconds(0.5f);
        r.Log.Add("0.5 s unscaled");
        yield return new WaitUntil(ready);
        r.Log.Add("ready");
    }

    [Fact]
    public void A_routine_waits_for_the_next_frame_game_time_unscaled_time_and_a_condition()
    {
        using var loop = new TestLoop();
        var r = loop.Create("r").AddComponent<Runner>();
        var ready = false;
        var co = r.StartCoroutine(Waits(r, () => ready));
        // StartCoroutine runs the routine up to its first yield at once, before a step has been
        // taken.
        Assert.Equal(["begin"], r.Log);

        loop.Step(0.25);
        Assert.Equal("next frame", r.Log[^1]);
        loop.Loop.Clock.TimeScale = 0.5f;
        // At half scale a step of 0.25 adds 0.125 of game time. Seven steps make 0.875, short of
        // the one second, and the eighth reaches it.
        loop.Steps(7, 0.25);
        Assert.Equal("next frame", r.Log[^1]);
        loop.Step(0.25);
        Assert.Equal("1 s game", r.Log[^1]);
        // Game time now stands still, yet two steps of 0.25 complete the unscaled wait of 0.5.
        loop.Loop.Clock.TimeScale = 0;
        loop.Steps(2, 0.25);
        Assert.Equal("0.5 s unscaled", r.Log[^1]);
        loop.Steps(3);
        Assert.True(co.IsRunning);
        ready = true;
        loop.Step();
        Assert.Equal("ready", r.Log[^1]);
        Assert.False(co.IsRunning);
        Assert.Equal(0, loop.Loop.Coroutines.Count);
    }

    private static IEnumerator CountFrames(Runner r)
    {
        // Endless on purpose: the routine can only end by being stopped from outside.
        while (true)
        {
            r.Log.Add("frame");
            yield return null;
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_when_their_behaviour_is_disabled_or_destroyed(string how)
    {
        using var loop = new TestLoop();
        var r = loop.Create("r").AddComponent<Runner>();
        var co = r.StartCoroutine(CountFrames(r));
        loop.Steps(2);
        switch (how)
        {
            case "disable": r.Enabled = false; break;
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(r.SceneObject); break;
            default: r.StopCoroutine(co); break;
        }
        loop.Steps(3);

        // One entry from the start and one from each of the two steps; the three later steps add
        // nothing.
        Assert.Equal(3, r.Log.Count);
        Assert.False(co.IsRunning);
        if (how == "disable")
        {
            // Enabling again does not bring a stopped routine back.
            r.Enabled = true;
            loop.Steps(2);
            Assert.Equal(3, r.Log.Count);
        }
    }

    private static IEnumerator Outer(Runner r)
    {
        // Yielding another enumerator makes this routine wait until that one has ended.
        yield return Inner(r);
        r.Log.Add("outer done");
    }

    private static IEnumerator Inner(Runner r)
    {
        yield return null;
        r.Log.Add("inner done");
        // Thrown after a yield, so it happens inside a loop step and not in StartCoroutine.
        throw new InvalidOperationException("inner fails");
    }

    [Fact]
    public void A_nested_routine_is_waited_for_and_a_throwing_one_ends_alone()
    {
        using var loop = new TestLoop();
        var r = loop.Create("r").AddComponent<Runner>();
        r.StartCoroutine(Outer(r));
        loop.Steps(3);
        // The exception neither escapes the step nor ends the waiting routine, which carries on
        // after its yield.
        Assert.Equal(["inner done", "outer done"], r.Log);
    }
}
