using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Export;

/// <summary>
/// Every exported member's call stub, process-wide, behind one unmanaged entry point.
/// The closure Lua calls carries the stub's index as its upvalue, so a call costs an array read
/// and a delegate call on top of the argument reads.
/// </summary>
internal static unsafe class HostCallables
{
    private static readonly object Gate = new();
    private static Func<IntPtr, int>[] _stubs = new Func<IntPtr, int>[64];
    private static CallableLabel[] _labels = new CallableLabel[64];
    private static int _count;

    /// <summary>Adds <paramref name="stub"/>; one not compiled yet is called through a stand-in that puts the compiled stub in its place once there is one.</summary>
    public static int Add(LazyStub<Func<IntPtr, int>> stub, CallableLabel label)
    {
        if (stub.IsCompiled) return Add(stub.ForCall, label);
        var first = new FirstCall(stub);
        first.Id = Add(first.Invoke, label);
        return first.Id;
    }

    private static int Add(Func<IntPtr, int> stub, CallableLabel label)
    {
        lock (Gate)
        {
            int id = _count;
            if (id == _stubs.Length)
            {
                var labels = new CallableLabel[id * 2];
                Array.Copy(_labels, labels, id);
                Volatile.Write(ref _labels, labels);
                var stubs = new Func<IntPtr, int>[id * 2];
                Array.Copy(_stubs, stubs, id);
                Volatile.Write(ref _stubs, stubs);
            }
            // Label first: a reader that sees the stub must also see its label.
            _labels[id] = label;
            Volatile.Write(ref _stubs[id], stub);
            _count = id + 1;
            return id;
        }
    }

    // Under the gate: a write to the array that Add is replacing would be lost.
    private static void Replace(int id, Func<IntPtr, int> stub)
    {
        lock (Gate) Volatile.Write(ref _stubs[id], stub);
    }

    /// <summary>The stand-in a stub not compiled yet is called through, once per Lua name it is reached by.</summary>
    private sealed class FirstCall(LazyStub<Func<IntPtr, int>> stub)
    {
        public int Id { get; set; }

        public int Invoke(IntPtr L)
        {
            var current = stub.ForCall;
            if (stub.IsCompiled) Replace(Id, current);
            return current(L);
        }
    }

    public static bool HasTrampoline => ErrorTrampoline.ForIndexed((IntPtr)(delegate* unmanaged<IntPtr, int, int>)&DispatchIndexed, 0) != IntPtr.Zero;

    /// <summary>Pushes the wrapped Lua function that calls stub <paramref name="id"/>.</summary>
    public static void Push(IntPtr L, int id, WrapKind kind)
    {
        var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("Host functions need a state made by LuaState.");
        if (state.RaisesNatively)
        {
            LuaNative.lua_pushcclosure(L, ErrorTrampoline.ForIndexed((IntPtr)(delegate* unmanaged<IntPtr, int, int>)&DispatchIndexed, id), 0);
            return;
        }
        LuaNative.lua_pushinteger(L, id);
        HostFunctions.Push(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Dispatch, 1, kind);
    }

    // An entry point makes no native call of its own and inlines nothing that does. The JIT may
    // place the collection check that follows a call without a GC transition after the entry
    // point's switch back to native mode; a thread that stops there for a collection returns to
    // Lua in managed mode, and the next host call on it ends the process. So the entry points
    // only forward to ordinary methods, where that check runs in managed mode as it should.
    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L) => DispatchFromUpvalue(L);

    // No native call sits inside a try region here: the JIT would not inline those transitions.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DispatchFromUpvalue(IntPtr L)
    {
        int id = (int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var stub = _stubs[id];
        try
        {
            return stub(L);
        }
        catch (Exception e)
        {
            return Fail(L, id, e);
        }
    }

    /// <summary>
    /// Entered from the error trampoline, which passes the index in a register. The hot path: it
    /// makes no native call of its own (the stub is a delegate call, never inlined), so it does
    /// its work in place instead of forwarding.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int DispatchIndexed(IntPtr L, int id)
    {
        var stub = _stubs[id];
        try
        {
            return stub(L);
        }
        catch (Exception e)
        {
            return Fail(L, id, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(IntPtr L, int id, Exception e)
    {
        var label = Volatile.Read(ref _labels)[id];
        return e switch
        {
            ReceiverRejected rejected => rejected.Return(L, label),
            LuaScriptError => HostErrors.Return(L, new LuaScriptError(label.Name + ": " + e.Message)),
            _ => HostErrors.Return(L, e),
        };
    }
}
