/*
 * Drives trigger overlap reporting through whole fixed ticks and compares the order in which
 * enter, stay and exit calls arrive. Body builds one-box objects, each with a TriggerProbe that
 * writes every call it hears to the current Journal, so a Journal has to exist before the first
 * Body. Each test then moves, disables or destroys bodies, steps the loop and reads the journal,
 * clearing it between stages.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Triggers_hear_enter_then_stay_then_exit_on_the_fixed_ticks_in_a_set_order()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var zone = Body(t, "zone", new Vector3(0, 0, 0), trigger: true);
        var walker = Body(t, "walker", new Vector3(5, 0, 0), trigger: false);
        var ghost = Body(t, "ghost", new Vector3(0.2f, 0, 0), trigger: true);
        // Drops whatever setup may have written, so the next comparison covers one tick only.
        journal.Clear();

        t.Step(0.02);
        Assert.Equal("zone.Enter(ghost) ghost.Enter(zone)", journal.ToString());
        journal.Clear();

        // At 0.5 the walker overlaps both triggers, while zone and ghost already overlapped. The
        // same tick therefore carries two new pairs and one old one, which shows that enters come
        // before stays.
        walker.Transform.Position = new Vector3(0.5f, 0, 0);
        t.Step(0.02);
        // Each pair in the order its colliders were enabled, the first-enabled told first.
        Assert.Equal("zone.Enter(walker) walker.Enter(zone) walker.Enter(ghost) ghost.Enter(walker) zone.Stay(ghost) ghost.Stay(zone)", journal.ToString());
        journal.Clear();

        ghost.Transform.Position = new Vector3(0, 9, 0);
        t.Step(0.04);
        // Two fixed ticks: exits before stays in the first, stays alone in the second.
        Assert.Equal(
            "zone.Exit(ghost) ghost.Exit(zone) walker.Exit(ghost) ghost.Exit(walker) zone.Stay(walker) walker.Stay(zone) zone.Stay(walker) walker.Stay(zone)",
            journal.ToString());
        journal.Clear();

        // No fixed tick in a short frame: nothing is told.
        t.Step(0.005);
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_tells_the_one_left_behind_that_it_left()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var zone = Body(t, "zone", Vector3.Zero, trigger: true);
        var a = Body(t, "a", new Vector3(0.5f, 0, 0), trigger: false);
        var b = Body(t, "b", new Vector3(-0.5f, 0, 0), trigger: false);
        t.Step(0.02);
        journal.Clear();

        a.Enabled = false;
        t.Step(0.02);
        // A disabled collider's object is still alive, so its own probe hears the exit too. The
        // destroyed b below hears nothing, and only zone reports.
        Assert.Equal(["zone.Exit(a)", "a.Exit(zone)", "zone.Stay(b)", "b.Stay(zone)"], journal.Entries);
        journal.Clear();

        EngineObject.DestroyImmediate(b.SceneObject);
        t.Step(0.02);
        Assert.Equal(["zone.Exit(b)"], journal.Entries);
        journal.Clear();

        // No pair is overlapping by now, so deactivating zone owes no exit, and enabling a again
        // finds no partner.
        zone.SceneObject.SetActive(false);
        a.Enabled = true;
        t.Step(0.02);
        Assert.Empty(journal.Entries);
    }

    /// <summary>
    /// The order of Body calls is the enabling order that the expected strings rely on.
    /// </summary>
    private static Collider Body(TestLoop t, string name, Vector3 position, bool trigger)
    {
        var obj = t.Create(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        obj.AddComponent<TriggerProbe>();
        return box;
    }

    private sealed class TriggerProbe : Behaviour, ITriggerHandler
    {
        /// <summary>
        /// Read once, when the probe is constructed; a Journal made later would not receive its
        /// entries.
        /// </summary>
        private readonly Journal _journal = Journal.Current;

        public void OnTriggerEnter(Collider other) => _journal.Write($"{SceneObject.Name}.Enter({other.Name})");

        public void OnTriggerStay(Collider other) => _journal.Write($"{SceneObject.Name}.Stay({other.Name})");

        public void OnTriggerExit(Collider other) => _journal.Write($"{SceneObject.Name}.Exit({other.Name})");
    }
}
