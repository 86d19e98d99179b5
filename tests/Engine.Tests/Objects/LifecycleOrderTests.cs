/*
 * Checks the order in which the engine calls a component's lifecycle methods as objects are
 * created, switched, moved and destroyed. Each entry in Scenarios pairs a script with the text its
 * journal must hold at the end, and one theory runs them all by name. The scripts drive a
 * TestLoop, the Probe components write "name.Method" entries, and marks split the text into
 * phases. Two further tests cover what remains readable on a destroyed object and that instance
 * ids do not repeat.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Objects;

public sealed class LifecycleOrderTests
{
    /// <summary>
    /// Script gets a fresh loop and journal for each run; Expected is compared with the whole
    /// journal text, so an extra call fails as surely as a missing one.
    /// </summary>
    private sealed record Scenario(Action<TestLoop, Journal> Script, string Expected);

    // Each step of a script is followed by a journal mark ("|"); a frame of 0.02 s has one fixed tick.
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["active object wakes at once and starts before its first tick"] = new((t, j) =>
        {
            t.Create("a").AddComponent<Probe>();
            j.Mark();
            t.Step();
            j.Mark();
            // The second frame has no Start: it comes once, before the first FixedUpdate.
            t.Step();
        }, "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate | a.FixedUpdate a.Update a.LateUpdate"),

        ["inactive object wakes on its first activation"] = new((t, j) =>
        {
            var a = t.Create("a", active: false);
            a.AddComponent<Probe>();
            // A full frame passes while the object is inactive, and nothing may be written before
            // the mark, not even Awake.
            t.Step();
            j.Mark();
            a.SetActive(true);
            j.Mark();
            t.Step();
        }, "| a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate"),

        ["activating a parent wakes the active children, not the inactive ones"] = new((t, j) =>
        {
            var parent = t.Create("p", active: false);
            // The child is active itself but sits under an inactive parent, so it sleeps until the
            // parent is switched on. "off" is inactive in its own right and stays silent even
            // then.
            t.Create("c", parent.Transform).AddComponent<Probe>();
            t.Create("off", parent.Transform, active: false).AddComponent<Probe>();
            j.Mark();
            parent.SetActive(true);
            j.Mark();
            t.Step();
        }, "| c.Awake c.OnEnable | c.Start c.FixedUpdate c.Update c.LateUpdate"),

        ["disable stops ticks and enable resumes them without a second start"] = new((t, j) =>
        {
            var probe = t.Create("a").AddComponent<Probe>();
            t.Step();
            // Drops the entries for waking and the first frame, so the expected text holds only
            // what follows.
            j.Clear();
            probe.Enabled = false;
            t.Step();
            j.Mark();
            probe.Enabled = true;
            t.Step();
        }, "a.OnDisable | a.OnEnable a.FixedUpdate a.Update a.LateUpdate"),

        ["disabled before its first frame starts only once enabled"] = new((t, j) =>
        {
            var probe = t.Create("a").AddComponent<Probe>();
            // Disabling right after creation still gives an OnDisable, because OnEnable has
            // already run. Start is put off to the first frame in which the probe is enabled, and
            // comes after the second OnEnable.
            probe.Enabled = false;
            t.Step();
            j.Mark();
            probe.Enabled = true;
            t.Step();
        }, "a.Awake a.OnEnable a.OnDisable | a.OnEnable a.Start a.FixedUpdate a.Update a.LateUpdate"),

        ["deactivating a parent disables the children"] = new((t, j) =>
        {
            var parent = t.Create("p");
            t.Create("c", parent.Transform).AddComponent<Probe>();
            t.Step();
            j.Clear();
            // Only the parent is switched, and it carries no probe; the child's OnDisable comes
            // purely from its parent's state.
            parent.SetActive(false);
            t.Step();
            j.Mark();
            parent.SetActive(true);
        }, "c.OnDisable | c.OnEnable"),

        ["destroy during a tick takes effect at the end of the frame"] = new((t, j) =>
        {
            var probe = t.Create("a").AddComponent<Probe>();
            t.Step();
            j.Clear();
            // Destroy is deferred: the probe still gets LateUpdate in this frame, and OnDisable
            // and OnDestroy follow it. The second frame then adds nothing after the mark.
            probe.OnUpdate = p => EngineObject.Destroy(p.SceneObject);
            t.Step();
            j.Mark();
            t.Step();
        }, "a.FixedUpdate a.Update a.LateUpdate a.OnDisable a.OnDestroy |"),

        ["immediate destroy from another component's tick skips the victim's tick"] = new((t, j) =>
        {
            var first = t.Create("a").AddComponent<Probe>();
            var victim = t.Create("b").AddComponent<Probe>();
            t.Create("c").AddComponent<Probe>();
            t.Step();
            j.Clear();
            // The victim's OnDisable and OnDestroy are written inside the first probe's Update.
            // The walk over the updates must then pass over b and still reach c, and b gets no
            // LateUpdate either.
            first.OnUpdate = _ => EngineObject.DestroyImmediate(victim.SceneObject);
            t.Step();
        }, "a.FixedUpdate b.FixedUpdate c.FixedUpdate a.Update b.OnDisable b.OnDestroy c.Update a.LateUpdate c.LateUpdate"),

        ["destroying a component leaves its object and siblings running"] = new((t, j) =>
        {
            var obj = t.Create("a");
            var doomed = obj.AddComponent<Probe>();
            // Both probes write under the same name "a", so the single set of ticks after the mark
            // shows that exactly one of them is left.
            obj.AddComponent<Probe>();
            t.Step();
            j.Clear();
            EngineObject.DestroyImmediate(doomed);
            j.Mark();
            t.Step();
        }, "a.OnDisable a.OnDestroy | a.FixedUpdate a.Update a.LateUpdate"),

        ["reparenting under an inactive parent disables and back enables"] = new((t, j) =>
        {
            var hidden = t.Create("hidden", active: false);
            var child = t.Create("c");
            child.AddComponent<Probe>();
            t.Step();
            j.Clear();
            // The child's own active flag is untouched; it goes quiet because its new parent is
            // inactive. Moving it back gives OnEnable only, since it was woken and started before.
            child.Transform.SetParent(hidden.Transform);
            t.Step();
            j.Mark();
            child.Transform.SetParent(null);
            j.Mark();
            t.Step();
        }, "c.OnDisable | c.OnEnable | c.FixedUpdate c.Update c.LateUpdate"),

        ["reparenting a never-woken object under an active parent wakes it"] = new((t, j) =>
        {
            var hidden = t.Create("hidden", active: false);
            var child = t.Create("c", hidden.Transform);
            child.AddComponent<Probe>();
            j.Mark();
            // A null parent puts the child at the root, with nothing inactive above it. As it has
            // never been awake, the move brings Awake as well as OnEnable.
            child.Transform.SetParent(null);
        }, "| c.Awake c.OnEnable"),

        ["destroying an object that never woke raises nothing"] = new((t, j) =>
        {
            var a = t.Create("a", active: false);
            a.AddComponent<Probe>();
            // OnDisable and OnDestroy answer an earlier OnEnable and Awake; this object had
            // neither, so it goes without a call.
            EngineObject.DestroyImmediate(a);
            t.Step();
        }, ""),

        ["destroying a parent destroys its children, parents first"] = new((t, j) =>
        {
            var parent = t.Create("p");
            parent.AddComponent<Probe>();
            t.Create("c", parent.Transform).AddComponent<Probe>();
            t.Step();
            j.Clear();
            // Two passes over the tree: all the OnDisable calls come first, then the OnDestroy
            // calls, with the parent ahead of its child in both.
            EngineObject.DestroyImmediate(parent);
        }, "p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy"),

        ["an object made during a frame tick wakes at once and starts before its first tick"] = new((t, j) =>
        {
            var maker = t.Create("maker").AddComponent<Probe>();
            t.Step();
            j.Clear();
            maker.OnUpdate = p =>
            {
                // Clears the callback so that the maker creates one object and not one for each
                // later Update.
                p.OnUpdate = null;
                // The new object wakes inside the maker's Update and misses that round of updates.
                // It joins at LateUpdate, with its Start squeezed in just before the maker's
                // LateUpdate.
                t.Create("made").AddComponent<Probe>();
            };
            t.Step();
        }, "maker.FixedUpdate maker.Update made.Awake made.OnEnable made.Start maker.LateUpdate made.LateUpdate"),

        ["a behaviour added in Awake of another is woken in the same walk"] = new((t, j) =>
        {
            var a = t.Create("a", active: false);
            var first = a.AddComponent<Probe>();
            // The probe added here gets no OnAwake of its own, so the chain ends at two. Both
            // Awake calls come before either OnEnable, so the late arrival is picked up before
            // enabling begins.
            first.OnAwake = p => p.SceneObject.AddComponent<Probe>();
            j.Mark();
            a.SetActive(true);
        }, "| a.Awake a.Awake a.OnEnable a.OnEnable"),
    };

    /// <summary>
    /// Hands out only the names, because a test runner can show and select strings as separate
    /// cases, which it could not do with delegates. The test looks the scenario up again by name.
    /// </summary>
    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Lifecycle_calls_come_in_order(string scenario)
    {
        using var loop = new TestLoop();
        // The journal has to exist before the script runs, because the probes write to it without
        // being handed it.
        var journal = new Journal();
        Scenarios[scenario].Script(loop, journal);
        Assert.Equal(Scenarios[scenario].Expected, journal.ToString());
    }

    [Fact]
    public void A_destroyed_object_stays_a_reference_that_reports_destroyed()
    {
        using var loop = new TestLoop();
        // Nothing reads this journal, but one is created before the Probe is added, as probes
        // write to the current one.
        _ = new Journal();
        var obj = loop.Create("a");
        var probe = obj.AddComponent<Probe>();
        var id = obj.InstanceId;

        EngineObject.Destroy(obj);
        // Destroy only marks the object for the end of the frame, so it is not yet destroyed here;
        // the step below carries it out.
        Assert.False(obj.IsDestroyed);
        loop.Step();

        Assert.True(obj.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // Destruction reaches the object's components and its transform, while InstanceId stays
        // readable and unchanged.
        Assert.True(obj.Transform.IsDestroyed);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Equal(id, obj.InstanceId);
        Assert.Empty(loop.Loop.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Instance_ids_are_distinct()
    {
        using var loop = new TestLoop();
        var objects = Enumerable.Range(0, 100).Select(i => loop.Create("o" + i)).ToList();
        // Takes the ids of objects and of their transforms together, 200 in all, so the two kinds
        // must not share a number either.
        var ids = objects.SelectMany(o => new[] { o.InstanceId, o.Transform.InstanceId }).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
