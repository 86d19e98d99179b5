/*
 * Turns changes of activity into callbacks, using the flags Awoken, EnableRaised, StartQueued and
 * Started kept on each behaviour. Activation, waking and a switched-on Enabled all lead to
 * WakeOne, which raises Awake once and hands over to Enable; that raises OnEnable and queues a
 * first start. RunStarts drains the queue and puts started behaviours in the tick lists, which
 * EngineLoop runs between its calls to RunStarts. Disabling takes a behaviour out of those lists
 * and comes before any destroy callback. Awoken, EnableRaised and Started change before their
 * callbacks run, so a callback that re-enters finds the new state.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;

namespace Moonhost.Engine.Loop;

/// <summary>
/// Drives behaviours through wake, enable, start, ticks, disable and destroy for one loop.
/// Every callback is guarded: one that throws is reported and the walk goes on. Walks work on
/// snapshots so callbacks may add, remove, activate or destroy anything.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// The two lists trade places in RunStarts, so a start queued by a running Start lands in the
    /// list that is not being walked.
    /// </summary>
    private List<Behaviour> _pendingStarts = [];
    private List<Behaviour> _startingNow = [];

    public TickList FrameTicks { get; } = new(TickKinds.Frame);

    public TickList LateTicks { get; } = new(TickKinds.Late);

    public TickList FixedTicks { get; } = new(TickKinds.Fixed);

    /// <summary>A behaviour added to an object that is already active.</summary>
    public void Wake(Behaviour behaviour)
    {
        var owner = behaviour.Owner!;
        WakeOne(behaviour, owner);
    }

    /// <summary>
    /// Neither the ActiveSelf of the object passed in nor its parent's state is checked, so the
    /// caller must know it should be active. An object's own behaviours wake before those of its
    /// children.
    /// </summary>
    public void ActivateTree(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.ActiveInHierarchy)
            return;
        obj.ActiveInHierarchy = true;
        using (var components = Snapshot<Component>.Of(obj.Components))
        {
            foreach (var component in components.Items)
            {
                // An earlier callback may have deactivated the object; the remaining behaviours
                // then wait for its next activation.
                if (!obj.ActiveInHierarchy)
                    return;
                if (component is Behaviour behaviour && !behaviour.IsDestroyed)
                    WakeOne(behaviour, obj);
            }
        }
        using var children = Snapshot<Transforms.Transform>.Of(obj.Transform.Children);
        foreach (var child in children.Items)
        {
            if (!obj.ActiveInHierarchy)
                return;
            var childObject = child.SceneObject;
            // The snapshot can be out of date, so a child that a callback moved to another parent
            // is left alone. A child with ActiveSelf off keeps its whole subtree inactive.
            if (childObject.ActiveSelf && ReferenceEquals(child.Parent, obj.Transform))
                ActivateTree(childObject);
        }
    }

    public void DeactivateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        // Cleared before the callbacks, so an ActivateTree walk still under way on this object
        // stops at its next check.
        obj.ActiveInHierarchy = false;
        using (var components = Snapshot<Component>.Of(obj.Components))
        {
            foreach (var component in components.Items)
            {
                if (component is Behaviour behaviour)
                    Disable(behaviour);
            }
        }
        using var children = Snapshot<Transforms.Transform>.Of(obj.Transform.Children);
        foreach (var child in children.Items)
            DeactivateTree(child.SceneObject);
    }

    public void OnEnabledChanged(Behaviour behaviour)
    {
        var owner = behaviour.Owner!;
        // On an inactive object nothing is raised yet; ActivateTree reads Enabled when the object
        // becomes active.
        if (!owner.ActiveInHierarchy)
            return;
        if (behaviour.Enabled)
            WakeOne(behaviour, owner);
        else
            Disable(behaviour);
    }

    /// <summary>A single behaviour being destroyed: disable, then destroy if it ever woke.</summary>
    public void Retire(Behaviour behaviour)
    {
        Disable(behaviour);
        if (behaviour.Awoken)
            Guard(behaviour, static b => b.InvokeOnDestroy());
    }

    /// <summary>Destroy callbacks for a whole tree, parents before children.</summary>
    public void RaiseDestroyTree(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray())
        {
            // A behaviour that never woke gets no destroy callback, and one already destroyed by
            // an earlier callback is passed over.
            if (component is Behaviour { Awoken: true, IsDestroyed: false } behaviour)
            {
                Disable(behaviour);
                Guard(behaviour, static b => b.InvokeOnDestroy());
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
            RaiseDestroyTree(child.SceneObject);
    }

    /// <summary>Runs Start for everything enabled since the last call, including behaviours those starts create.</summary>
    public void RunStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            (_startingNow, _pendingStarts) = (_pendingStarts, _startingNow);
            foreach (var behaviour in _startingNow)
            {
                // Cleared even if the entry is skipped below, so a behaviour disabled before its
                // start can queue again when it is next enabled.
                behaviour.StartQueued = false;
                if (behaviour.Started || !behaviour.EnableRaised || behaviour.IsDestroyed)
                    continue;
                behaviour.Started = true;
                Guard(behaviour, static b => b.InvokeStart());
                // Start may have disabled or destroyed its own behaviour. If it was disabled and
                // enabled again meanwhile, Enable has already joined it and TickList.Add ignores
                // this second join. A Start that threw still joins.
                if (behaviour.EnableRaised && !behaviour.IsDestroyed)
                    JoinTicks(behaviour);
            }
            _startingNow.Clear();
        }
    }

    /// <summary>Every behaviour that is enabled on an active object, in scene order.</summary>
    public void ForEachEnabled(IEnumerable<Scene> scenes, Action<Behaviour> action)
    {
        // Targets are gathered before any callback runs, because CollectEnabled walks the live
        // component and child lists.
        var targets = new List<Behaviour>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootObjects)
                CollectEnabled(root, targets);
        }
        foreach (var behaviour in targets)
        {
            // Checked again because a callback earlier in this walk may have disabled or destroyed
            // the behaviour.
            if (behaviour.EnableRaised && !behaviour.IsDestroyed)
                Guard(behaviour, action);
        }
    }

    private static void CollectEnabled(SceneObject obj, List<Behaviour> targets)
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var component in obj.Components)
        {
            if (component is Behaviour { EnableRaised: true } behaviour)
                targets.Add(behaviour);
        }
        foreach (var child in obj.Transform.Children)
            CollectEnabled(child.SceneObject, targets);
    }

    /// <summary>
    /// Awake is raised even when Enabled is off; OnEnable needs Enabled and an active owner, both
    /// read after Awake since that callback may change them.
    /// </summary>
    private void WakeOne(Behaviour behaviour, SceneObject owner)
    {
        if (!behaviour.Awoken)
        {
            behaviour.Awoken = true;
            Guard(behaviour, static b => b.InvokeAwake());
        }
        if (behaviour.Enabled && owner.ActiveInHierarchy && !behaviour.IsDestroyed)
            Enable(behaviour);
    }

    private void Enable(Behaviour behaviour)
    {
        if (behaviour.EnableRaised)
            return;
        behaviour.EnableRaised = true;
        Guard(behaviour, static b => b.InvokeOnEnable());
        // OnEnable may have switched the behaviour off again, in which case it must neither tick
        // nor queue a start.
        if (!behaviour.EnableRaised || behaviour.IsDestroyed)
            return;
        if (behaviour.Started)
        {
            JoinTicks(behaviour);
        }
        else if (!behaviour.StartQueued)
        {
            // The flag prevents duplicates: enable, disable and enable again before RunStarts
            // leaves one entry, since disabling does not take it out of the queue.
            behaviour.StartQueued = true;
            _pendingStarts.Add(behaviour);
        }
    }

    private void Disable(Behaviour behaviour)
    {
        if (!behaviour.EnableRaised)
            return;
        behaviour.EnableRaised = false;
        // Leaves the ticks before OnDisable runs, so a disable in the middle of a tick also stops
        // a call still due in that tick.
        LeaveTicks(behaviour);
        Guard(behaviour, static b => b.InvokeOnDisable());
        behaviour.StopAllCoroutines();
    }

    private void JoinTicks(Behaviour behaviour)
    {
        var ticks = behaviour.TickMask;
        if ((ticks & TickKinds.Frame) != 0)
            FrameTicks.Add(behaviour);
        if ((ticks & TickKinds.Late) != 0)
            LateTicks.Add(behaviour);
        if ((ticks & TickKinds.Fixed) != 0)
            FixedTicks.Add(behaviour);
    }

    /// <summary>
    /// Needs the same TickMask that JoinTicks saw, or an entry would stay behind. Lists the
    /// behaviour never joined are harmless here, as when it is disabled before its start.
    /// </summary>
    private void LeaveTicks(Behaviour behaviour)
    {
        var ticks = behaviour.TickMask;
        if ((ticks & TickKinds.Frame) != 0)
            FrameTicks.Remove(behaviour);
        if ((ticks & TickKinds.Late) != 0)
            LateTicks.Remove(behaviour);
        if ((ticks & TickKinds.Fixed) != 0)
            FixedTicks.Remove(behaviour);
    }

    private static void Guard(Behaviour behaviour, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }
}
