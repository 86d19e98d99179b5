using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// A registry reference to a Lua value held by host code. Dropping it (Dispose or the finalizer)
/// only queues the reference; the state releases it on its own thread at the next tick. Each one
/// is listed in its state's live references, with who made it, until it is dropped. Once the
/// state is closed every use throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract unsafe class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(IntPtr L, int index, LuaReferenceKind kind, in ReferenceOrigin origin)
    {
        State = LuaState.FromPointer(L) ?? throw new InvalidOperationException("References need a state made by LuaState.");
        LuaNative.lua_pushvalue(L, index);
        _reference = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        State.Live.Add(_reference, kind, origin);
    }

    public LuaState State { get; }

    /// <summary>The registry reference, 0 once disposed or once its state is closed.</summary>
    public int Reference => State.IsClosed ? 0 : _reference;

    /// <summary>Pushes the referenced value onto <paramref name="L"/>, a thread of the same state.</summary>
    public void Push(IntPtr L)
    {
        if (State.IsClosed) throw State.Closed();
        if (_reference == 0) throw new ObjectDisposedException(GetType().Name);
        if (LuaState.FromPointer(L) != State) throw new InvalidOperationException("A Lua reference cannot cross into another state.");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _reference);
    }

    /// <summary>Lists this reference under another kind (a function that became a delegate).</summary>
    internal void MarkAs(LuaReferenceKind kind)
    {
        int reference = _reference;
        if (reference != 0 && !State.IsClosed) State.Live.Retag(reference, kind);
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
        if (reference == 0 || State.IsClosed) return;
        // Out of the listing before the slot is queued: once released, luaL_ref may hand it out again.
        State.Live.Remove(reference);
        State.DeferRelease(reference);
    }

    public override bool Equals(object? obj) => obj is LuaReference other && other.State == State &&
        (State.IsClosed ? ReferenceEquals(this, other) : RawEquals(other));

    public override int GetHashCode()
    {
        if (State.IsClosed) return base.GetHashCode();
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
