using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// The host objects one state can see, as full userdata holding an index into this table. A weak
/// Lua cache maps the index back to the userdata, so the same object always gives the same
/// userdata while Lua still holds it; the userdata's finalizer drops the table's entry. Objects a
/// host considers destroyed stay here as plain references until Lua lets them go.
/// </summary>
internal sealed unsafe class HostObjects
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int Id;
        public int Magic;
    }

    private readonly List<object?> _objects = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _magic = Random.Shared.Next(1, int.MaxValue);

    public int Count => _ids.Count;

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

        // Allocating the userdata may run finalizers, including an older userdata's for this
        // object; the fresh index is taken only afterwards so that finalizer cannot free it.
        var box = (Box*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        int id = Add(value);
        box->Id = id;
        box->Magic = _magic;
        state.Types.PushMetatable(L, value.GetType());
        LuaNative.lua_setmetatable(L, -2);
        if (identity)
        {
            _ids[value] = id;
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, state.Refs.ObjectCache);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawseti(L, -2, id);
            LuaNative.pop(L, 1);
        }
    }

    public object? Get(int id) => id > 0 && id < _objects.Count ? _objects[id] : null;

    private int Add(object value)
    {
        if (_free.TryPop(out var id))
        {
            _objects[id] = value;
            return id;
        }
        _objects.Add(value);
        return _objects.Count - 1;
    }

    private void Release(int id)
    {
        var value = Get(id);
        if (value is null) return;
        _objects[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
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
        value = state.Objects.Get(box->Id);
        return value is not null;
    }

    [UnmanagedCallersOnly]
    public static int Collect(IntPtr L)
    {
        try
        {
            var state = LuaState.FromPointer(L);
            var p = LuaNative.lua_touserdata(L, 1);
            if (state is null || p == IntPtr.Zero || LuaNative.lua_rawlen(L, 1) != (ulong)sizeof(Box)) return 0;
            var box = (Box*)p;
            if (box->Magic == state.Objects._magic) state.Objects.Release(box->Id);
        }
        catch (Exception e)
        {
            LuaLog.Error("Lua userdata finalizer failed: " + e.Message);
        }
        return 0;
    }
}
