using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// A registry reference to a Lua value held by host code. Dropping it (Dispose or the finalizer)
/// only queues the reference; the state releases it on its own thread at the next tick.
/// </summary>
public abstract unsafe class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(IntPtr L, int index)
    {
        State = LuaState.FromPointer(L) ?? throw new InvalidOperationException("References need a state made by LuaState.");
        LuaNative.lua_pushvalue(L, index);
        _reference = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    public LuaState State { get; }

    /// <summary>The registry reference, 0 once disposed.</summary>
    public int Reference => _reference;

    /// <summary>Pushes the referenced value onto <paramref name="L"/>, a thread of the same state.</summary>
    public void Push(IntPtr L)
    {
        if (_reference == 0) throw new ObjectDisposedException(GetType().Name);
        if (LuaState.FromPointer(L) != State) throw new InvalidOperationException("A Lua reference cannot cross into another state.");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _reference);
    }

    public void Dispose()
    {
        Drop();
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        Drop();
    }

    private void Drop()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference != 0) State.DeferRelease(reference);
    }

    public override bool Equals(object? obj) => obj is LuaReference other && other.State == State && RawEquals(other);

    public override int GetHashCode()
    {
        var L = State.MainThread;
        Push(L);
        var p = LuaNative.lua_topointer(L, -1);
        LuaNative.pop(L, 1);
        return p.GetHashCode();
    }

    private bool RawEquals(LuaReference other)
    {
        var L = State.MainThread;
        Push(L);
        other.Push(L);
        bool same = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.pop(L, 2);
        return same;
    }
}
