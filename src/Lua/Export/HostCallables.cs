using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// Every exported member's compiled call stub, process-wide, behind one unmanaged entry point.
/// The closure Lua calls carries the stub's index as its upvalue, so a call costs an array read
/// and a delegate call on top of the argument reads.
/// </summary>
internal static unsafe class HostCallables
{
    private sealed class Entry(Func<IntPtr, int> stub, string name)
    {
        public readonly Func<IntPtr, int> Stub = stub;
        public readonly string Name = name;
    }

    private static readonly object Gate = new();
    private static Entry[] s_entries = new Entry[64];
    private static int s_count;

    public static int Add(Func<IntPtr, int> stub, string name)
    {
        lock (Gate)
        {
            int id = s_count;
            if (id == s_entries.Length)
            {
                var grown = new Entry[id * 2];
                Array.Copy(s_entries, grown, id);
                Volatile.Write(ref s_entries, grown);
            }
            s_entries[id] = new Entry(stub, name);
            s_count = id + 1;
            return id;
        }
    }

    /// <summary>Pushes the wrapped Lua function that calls stub <paramref name="id"/>.</summary>
    public static void Push(IntPtr L, int id, WrapKind kind)
    {
        LuaNative.lua_pushinteger(L, id);
        LuaNative.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Dispatch, 1);
        RawFunctions.Wrap(L, kind);
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L)
    {
        Entry? entry = null;
        try
        {
            entry = Volatile.Read(ref s_entries)[(int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null)];
            return entry.Stub(L);
        }
        catch (Exception e)
        {
            return HostErrors.Return(L, entry is null || e is not LuaScriptError ? e : new LuaScriptError(entry.Name + ": " + e.Message));
        }
    }
}
