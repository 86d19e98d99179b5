/*
 * Keeps behaviours in an array and stores each one's position in a slot field on the behaviour
 * itself, so adding and removing need no search. Run closes the holes, walks the entries present
 * at its start, then closes new holes and merges those that joined meanwhile. Lifecycle decides
 * who is listed, and EngineLoop calls Run.
 */
using System.Runtime.CompilerServices;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Loop;

/// <summary>
/// The behaviours that receive one kind of tick, in the order they joined. Removal leaves a
/// hole and joins wait in a side list while a tick runs, so either is safe from inside a tick;
/// holes are closed once the tick is over.
/// </summary>
internal sealed class TickList
{
    /// <summary>
    /// A slot of 0 or more is an index into the array, so a behaviour's slot must start at -1; Add
    /// would take a default of 0 as already listed.
    /// </summary>
    private const int NotListed = -1;
    private const int Joining = -2;

    private readonly TickKinds _kind;
    private readonly List<Behaviour> _joining = [];
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private bool _running;
    /// <summary>
    /// Index of the entry being called, kept in a field so Run still knows it after an exception.
    /// </summary>
    private int _cursor;

    public TickList(TickKinds kind) => _kind = kind;

    public int Count => _count - _holes + _joining.Count;

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot != NotListed)
            return;
        if (_running)
        {
            // Appending now could replace the array under the running loop, so the behaviour waits
            // and gets its first tick in the next run.
            slot = Joining;
            _joining.Add(behaviour);
            return;
        }
        Append(behaviour, ref slot);
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot >= 0)
        {
            _items[slot] = null;
            _holes++;
        }
        // A behaviour still waiting to join stays in the side list, but MergeJoining skips it
        // because its slot no longer says Joining.
        slot = NotListed;
        // Closes holes once they pass half the entries: with 4 entries, the third removal does it.
        // During a run indices must not shift, so this is left to Run.
        if (!_running && _holes > _count / 2)
            Compact();
    }

    /// <summary>Calls the tick on every listed behaviour; a throwing one is reported and the rest still run.</summary>
    public void Run()
    {
        Compact();
        _running = true;
        var count = _count;
        var next = 0;
        try
        {
            while (next < count)
            {
                // The loops live in their own methods without a handler, so their locals stay in registers.
                try
                {
                    switch (_kind)
                    {
                        case TickKinds.Frame:
                            RunFrameTicks(next, count);
                            break;
                        case TickKinds.Late:
                            RunLateTicks(next, count);
                            break;
                        default:
                            RunFixedTicks(next, count);
                            break;
                    }
                    next = count;
                }
                catch (Exception e)
                {
                    // Resumes behind the entry that threw: if index 2 of 5 fails, the next pass
                    // starts at 3 and nobody is called twice.
                    next = _cursor + 1;
                    EngineConsole.LogException(e);
                }
            }
        }
        finally
        {
            _running = false;
            Compact();
            MergeJoining();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFrameTicks(int from, int count)
    {
        // The span covers the same array Remove writes to, so a behaviour removed earlier in this
        // tick reads as null and is skipped.
        var items = _items.AsSpan(0, count);
        for (var i = from; i < items.Length; i++)
        {
            _cursor = i;
            items[i]?.InvokeUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunLateTicks(int from, int count)
    {
        var items = _items.AsSpan(0, count);
        for (var i = from; i < items.Length; i++)
        {
            _cursor = i;
            items[i]?.InvokeLateUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFixedTicks(int from, int count)
    {
        var items = _items.AsSpan(0, count);
        for (var i = from; i < items.Length; i++)
        {
            _cursor = i;
            items[i]?.InvokeFixedUpdate();
        }
    }

    private void MergeJoining()
    {
        if (_joining.Count == 0)
            return;
        foreach (var behaviour in _joining)
        {
            ref var slot = ref SlotOf(behaviour);
            // One that was removed and added again during the tick is in the list twice; the first
            // pass gives it an index, so the second is skipped.
            if (slot == Joining)
                Append(behaviour, ref slot);
        }
        _joining.Clear();
    }

    private void Append(Behaviour behaviour, ref int slot)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = behaviour;
    }

    private void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        // Entries only move down, as write never passes read, so order is kept. From A, hole, C,
        // the last moves to index 1 and its slot is updated to match.
        for (var read = 0; read < _count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
                continue;
            _items[write] = behaviour;
            SlotOf(behaviour) = write;
            write++;
        }
        // Drops the leftover references past the new end, which would otherwise keep behaviours
        // alive.
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    /// <summary>
    /// Returns a reference, so callers assign straight to the behaviour's field. Each kind has its
    /// own field, which lets one behaviour be in the frame, late and fixed lists at once.
    /// </summary>
    private ref int SlotOf(Behaviour behaviour)
    {
        if (_kind == TickKinds.Frame)
            return ref behaviour.FrameSlot;
        if (_kind == TickKinds.Late)
            return ref behaviour.LateSlot;
        return ref behaviour.FixedSlot;
    }
}
