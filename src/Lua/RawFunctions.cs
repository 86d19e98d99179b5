using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// Raw host functions as Lua closures: one unmanaged entry point dispatches on an index held in
/// the closure's upvalue, so registering a function costs no marshalled delegate.
/// </summary>
internal static unsafe class RawFunctions
{
    private static readonly object Gate = new();
    private static readonly Dictionary<LuaRawFunction, int> Ids = new();
    private static LuaRawFunction[] _functions = new LuaRawFunction[16];
    private static int _count;

    public static bool HasTrampoline => ErrorTrampoline.For((IntPtr)(delegate* unmanaged<IntPtr, int>)&Trampoline) != IntPtr.Zero;

    public static void Push(IntPtr L, LuaRawFunction function)
    {
        int id;
        lock (Gate)
        {
            if (!Ids.TryGetValue(function, out id))
            {
                id = _count++;
                if (id == _functions.Length) Array.Resize(ref _functions, id * 2);
                _functions[id] = function;
                Ids[function] = id;
            }
        }
        LuaNative.lua_pushinteger(L, id);
        HostFunctions.Push(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Trampoline, 1, WrapKind.Many);
    }

    /// <summary>Foreign entry points keep the Lua wrapper: only our own entries know the trampoline's contract.</summary>
    public static void Push(IntPtr L, IntPtr entryPoint)
    {
        LuaNative.lua_pushcclosure(L, entryPoint, 0);
        Wrap(L, WrapKind.Many);
    }

    /// <summary>Replaces the function on the top with its error-raising Lua wrapper.</summary>
    public static void Wrap(IntPtr L, WrapKind kind)
    {
        var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("Host functions need a state made by LuaState.");
        int factory = kind switch
        {
            WrapKind.None => state.Refs.Wrap0,
            WrapKind.One => state.Refs.Wrap1,
            _ => state.Refs.WrapN,
        };
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, factory);
        LuaNative.insert(L, -2);
        if (LuaNative.pcall(L, 1, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("wrapping a host function failed: " + new LuaStack(L).ToText(-1));
    }

    // Entry points only forward: see HostCallables.Dispatch.
    [UnmanagedCallersOnly]
    private static int Trampoline(IntPtr L) => Invoke(L);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Invoke(IntPtr L)
    {
        int id = (int)LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var function = Volatile.Read(ref _functions)[id];
        int results;
        try
        {
            results = function(L);
        }
        catch (Exception e)
        {
            return HostErrors.Return(L, e);
        }
        return HostFunctions.Finish(L, results);
    }
}
