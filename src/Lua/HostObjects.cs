using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// The host objects one state can see, as full userdata holding a slot index into this table. A
/// weak Lua cache maps the slot back to the userdata, so the same object always gives the same
/// userdata while Lua still holds it. Objects a host considers destroyed stay here as plain
/// references until Lua lets them go.
/// </summary>
/// <remarks>
/// The userdata carry no finalizer. A userdata with one lives through two collections, and at a
/// steady stream of fresh objects (a message per call) each cycle then starts from a heap swollen
/// by the previous cycle's garbage, so the heap and this table grow without end. Instead the
/// frame tick sweeps a few slots whose cache entry Lua has cleared, in proportion to the objects
/// pushed since the last tick, and a full table is swept before it grows. A slot's serial changes
/// when it is released, so a userdata that a script finalizer brought back after its entry was
/// cleared reads as nil, never as the slot's next object.
/// </remarks>
internal sealed unsafe class HostObjects
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int Id;
        public int Magic;
        public int Serial;
    }

    private struct Slot
    {
        public object? Value;
        public int Serial;
    }

    // Slots checked by a tick even when nothing was pushed, so a quiet frame still frees some.
    private const int MinSweep = 64;

    private Slot[] _slots = new Slot[64];
    private int _used = 1; // slot 0 is never handed out
    private int _count;
    private int _cursor = 1;
    private int _pushedSinceSweep;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _magic = Random.Shared.Next(1, int.MaxValue);

    public int Count => _count;

    public void Push(IntPtr L, LuaState state, object value)
    {
        bool identity = !value.GetType().IsValueType;
        if (identity && _ids.TryGetValue(value, out var known))
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, state.Refs.ObjectCache);
            if (LuaNative.lua_rawgeti(L, -1, known) == (int)LuaType.UserData)
            {
                LuaNative.remove(L, -2);
                return;
            }
            LuaNative.pop(L, 2);
        }

        // Allocating the userdata may run a collection step and script finalizers that push
        // objects of their own; the slot is taken only afterwards.
        var box = (Box*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        int id = Add(L, state.Refs.ObjectCache, value);
        box->Id = id;
        box->Magic = _magic;
        box->Serial = _slots[id].Serial;
        state.Types.PushMetatable(L, value.GetType());
        LuaNative.lua_setmetatable(L, -2);
        if (identity) _ids[value] = id;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, state.Refs.ObjectCache);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawseti(L, -2, id);
        LuaNative.pop(L, 1);
        _pushedSinceSweep++;
    }

    private object? Get(int id, int serial) =>
        id > 0 && id < _used && _slots[id].Serial == serial ? _slots[id].Value : null;

    private int Add(IntPtr L, int cache, object value)
    {
        if (!_free.TryPop(out var id))
        {
            if (_used == _slots.Length) MakeRoom(L, cache);
            if (!_free.TryPop(out id)) id = _used++;
        }
        _slots[id].Value = value;
        _count++;
        return id;
    }

    // A host that never ticks still gets its slots back: one full sweep each time the table is
    // full, and it grows unless that sweep freed a quarter of it, so a push stays amortised O(1).
    private void MakeRoom(IntPtr L, int cache)
    {
        SweepAll(L, cache);
        if (_free.Count < _slots.Length / 4) Array.Resize(ref _slots, _slots.Length * 2);
    }

    private void Release(int id)
    {
        ref var slot = ref _slots[id];
        var value = slot.Value;
        if (value is null) return;
        slot.Value = null;
        slot.Serial++;
        _count--;
        _free.Push(id);
        if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
    }

    /// <summary>The frame tick's share of the sweep: twice the slots pushed since the last one.</summary>
    public void SweepSome(IntPtr L, int cache)
    {
        int budget = Math.Max(MinSweep, 2 * _pushedSinceSweep);
        _pushedSinceSweep = 0;
        Sweep(L, cache, budget);
    }

    /// <summary>Checks every slot once; after a full collection nothing Lua let go is left.</summary>
    public void SweepAll(IntPtr L, int cache)
    {
        _pushedSinceSweep = 0;
        Sweep(L, cache, int.MaxValue);
    }

    /// <summary>Releases the slots whose userdata Lua has collected, going on from where the last sweep stopped.</summary>
    private void Sweep(IntPtr L, int cache, int budget)
    {
        if (_count == 0) return;
        int top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, 2) == 0) return;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, cache);
        int slots = _used - 1;
        for (int n = 0; n < budget && n < slots; n++)
        {
            if (_cursor >= _used) _cursor = 1;
            int id = _cursor++;
            if (_slots[id].Value is null) continue;
            if (LuaNative.lua_rawgeti(L, -1, id) == (int)LuaType.Nil) Release(id);
            LuaNative.pop(L, 1);
        }
        LuaNative.lua_settop(L, top);
    }

    /// <summary>The host object of the userdata at <paramref name="index"/>, when it is one of ours.</summary>
    public static bool TryGet(IntPtr L, int index, out object? value)
    {
        value = null;
        var p = LuaNative.lua_touserdata(L, index);
        if (p == IntPtr.Zero || LuaNative.lua_type(L, index) != (int)LuaType.UserData) return false;
        if (LuaNative.lua_rawlen(L, index) != (ulong)sizeof(Box)) return false;
        var state = LuaState.FromPointer(L);
        if (state is null) return false;
        var box = (Box*)p;
        if (box->Magic != state.Objects._magic) return false;
        value = state.Objects.Get(box->Id, box->Serial);
        return value is not null;
    }
}
