/*
 * Checks that a finished tweener is handed out again by the manager, and that nothing of its
 * earlier use comes with it. The tests end a tween, give the manager an update so it can take the
 * dead tweener back, and then ask for a new one, comparing object identity to see whether the pool
 * was used. Recycling is chosen per tween or through DefaultRecyclable, which has to be set before
 * the tweens are made.
 */
using System.Numerics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Motion;

/// <summary>Recyclable tweens go back to their manager's pool when they die and come out of it as new.</summary>
public sealed class TweenPoolTests
{
    // How a tween ends before its tweener goes back to the pool.
    public static TheoryData<string> Endings => new() { "completes", "killed", "killed by target", "completed early" };

    private static void End(TestLoop loop, Tweener<Vector2> tween, UIRect rect, string ending)
    {
        switch (ending)
        {
            case "completes":
                // Three seconds exceed the 2.25 that the caller's tween needs: a delay of 0.25 and
                // two loops of 1.
                loop.Steps(6, 0.5);
                break;
            case "killed":
                tween.Kill();
                break;
            case "killed by target":
                loop.Loop.Tweens.Kill(rect);
                break;
            case "completed early":
                tween.Complete();
                break;
        }
        // Gives the manager an update after the ending, so that the tweener is in the pool before
        // the caller asks for another.
        loop.Step();
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_recycled_tween_comes_back_as_a_fresh_one_and_forgets_its_past(string ending)
    {
        using var loop = new TestLoop();
        loop.Loop.Tweens.DefaultRecyclable = true;
        var rect = loop.Create("r").AddComponent<UIRect>();
        var calls = new List<string>();
        // Sets as many options and callbacks as possible to values unlike the defaults, so that
        // one missed by the reset shows up later.
        var old = rect.TweenAnchoredPosition(new Vector2(10, 0), 1)
            .SetDelay(0.25f).SetLoops(2, LoopType.Yoyo).SetEase(EaseType.InBack, 3).SetId(7).SetId("old")
            .SetRelative().SetUpdate(ignoreTimeScale: true)
            .OnStart(() => calls.Add("start")).OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill")).OnStepComplete(() => calls.Add("step"));
        End(loop, old, rect, ending);
        Assert.False(old.IsAlive);
        var left = rect.AnchoredPosition;

        var other = loop.Create("other").AddComponent<UIRect>();
        // Ending the tween may run callbacks, so the list is emptied here; later entries could
        // only come from the reused tweener.
        calls.Clear();
        var reused = other.TweenAnchoredPosition(new Vector2(0, 8), 2);
        // The pool held a single tweener, already taken by the line before, so this one is newly
        // made and serves as the reference.
        var fresh = loop.Create("fresh").AddComponent<UIRect>().TweenAnchoredPosition(new Vector2(0, 8), 2);

        Assert.Same(old, reused);
        Assert.NotSame(reused, fresh);
        // Reflection compares the public properties, so one added later is checked without
        // changing the test. Target is left out because the two tweens move different objects.
        foreach (var property in typeof(Tweener<Vector2>).GetProperties().Where(p => p.Name != nameof(Tween.Target)))
            Assert.True(Equals(property.GetValue(fresh), property.GetValue(reused)), property.Name);
        Assert.Same(other, reused.Target);

        loop.Steps(2, 0.5);
        Assert.Equal(((UIRect)fresh.Target!).AnchoredPosition, other.AnchoredPosition);
        // The first rect must stay put: a tweener that kept its old target or setter would move
        // it.
        Assert.Equal(left, rect.AnchoredPosition);
        Assert.Empty(calls);
        // The old id must be gone too, or a kill meant for the first tween would hit the new one.
        Assert.Equal(0, loop.Loop.Tweens.KillById("old"));
    }

    [Fact]
    public void Tweens_are_only_recycled_when_asked_and_never_out_of_a_sequence()
    {
        using var loop = new TestLoop();
        var rect = loop.Create("r").AddComponent<UIRect>();
        var plain = rect.TweenAnchoredPosition(Vector2.One, 1);
        var asked = rect.TweenSizeDelta(Vector2.One, 1).SetRecyclable();
        var nested = rect.TweenAnchoredPosition(Vector2.One, 1).SetRecyclable();
        // Being in a sequence overrides the request to recycle.
        loop.Loop.Tweens.Sequence().Append(nested);
        loop.Loop.Tweens.KillAll();
        loop.Step();

        // Takes the one pooled tweener although it now drives another call's values. The next
        // request must find the pool empty; getting plain or nested back would mean it was pooled
        // wrongly.
        Assert.Same(asked, rect.TweenSizeDelta(Vector2.Zero, 1));
        var next = rect.TweenAnchoredPosition(Vector2.Zero, 1);
        Assert.NotSame(plain, next);
        Assert.NotSame(nested, next);
    }

    [Fact]
    public void A_tween_made_with_getter_and_setter_is_recycled_into_a_shortcut_and_back()
    {
        using var loop = new TestLoop();
        loop.Loop.Tweens.DefaultRecyclable = true;
        float value = 0;
        // Both this tween and the camera shortcut animate a float, which lets them share a
        // tweener.
        var first = loop.Loop.Tweens.To(() => value, v => value = v, 4f, 1).SetEase(EaseType.Linear);
        first.Complete();
        loop.Step();
        var camera = loop.Create("c").AddComponent<Camera>();
        var second = camera.TweenFieldOfView(90, 1).SetEase(EaseType.Linear);
        loop.Step(0.5);

        Assert.Same(first, second);
        // Halfway from 60 to 90 is 75. The captured value stays at 4, which shows the first
        // tween's setter is no longer called.
        Assert.Equal(75f, camera.FieldOfView, 3);
        Assert.Equal(4f, value);
    }

    [Fact]
    public void Starting_a_tween_from_the_pool_allocates_nothing()
    {
        using var loop = new TestLoop();
        var tweens = loop.Loop.Tweens;
        tweens.DefaultRecyclable = true;
        var rect = loop.Create("r").AddComponent<UIRect>();
        // Warm-up rounds fill the pool with 100 tweeners and let internal storage grow, so that
        // the measured round needs nothing new. Update(0, 0) lets the manager take back what
        // KillAll ended without advancing time.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 100; i++)
                rect.TweenAnchoredPosition(new Vector2(i, i), 1).SetEase(EaseType.OutBack).SetLoops(2);
            tweens.KillAll();
            tweens.Update(0, 0);
        }

        // Counts this thread's allocations only. The measured loop repeats the warm-up calls
        // exactly and passes no lambdas, which could allocate by themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            rect.TweenAnchoredPosition(new Vector2(i, i), 1).SetEase(EaseType.OutBack).SetLoops(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, tweens.Count);

        // Ending them again, as a screen that closes does, leaves nothing behind either.
        before = GC.GetAllocatedBytesForCurrentThread();
        // Measured from a new starting point, so the assertion in between is not counted.
        tweens.KillAll();
        tweens.Update(0, 0);
        long ending = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (allocated, ending));
        Assert.Equal(0, tweens.Count);
    }
}
