using System.Runtime.CompilerServices;

namespace Moonhost.Lua.Native;

/// <summary>
/// The Lua C API as raw function pointers into the loaded library: the process's one binding of
/// it. Each entry decides once whether the call skips the GC transition, with the reason beside
/// it. Skipping it is what keeps a host call within a few nanoseconds of a plain Lua call, and is
/// sound only for a call that is short and can neither call back into managed code nor unwind:
/// so never for one that allocates (an allocation may run a collection step, whose finalizers
/// are Lua code that may call the host, and a failed one raises a memory error), raises a Lua
/// error, or runs a metamethod. A callback made inside a call without the transition ends the
/// process. Entries that may raise say so; callers that use them accept it (a memory error is
/// fatal to the process anyway).
/// The public entries are the ones host code outside this layer (the wire codec) works with;
/// everything else goes through <see cref="LuaStack"/>.
/// </summary>
public static unsafe class LuaNative
{
    public const int RegistryIndex = -1000000 - 1000;
    internal const int MultiReturn = -1;
    internal const int RidxMainThread = 1;
    internal const int RidxGlobals = 2;
    internal const int Ok = 0;
    internal const int MinStack = 20;

    internal static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- state: each allocates; closing and collecting run finalizers
    internal static readonly delegate* unmanaged<IntPtr> luaL_newstate = (delegate* unmanaged<IntPtr>)LuaLibrary.Export("luaL_newstate");
    internal static readonly delegate* unmanaged<IntPtr, void> luaL_openlibs = (delegate* unmanaged<IntPtr, void>)LuaLibrary.Export("luaL_openlibs");
    internal static readonly delegate* unmanaged<IntPtr, void> lua_close = (delegate* unmanaged<IntPtr, void>)LuaLibrary.Export("lua_close");
    internal static readonly delegate* unmanaged<IntPtr, IntPtr> lua_newthread = (delegate* unmanaged<IntPtr, IntPtr>)LuaLibrary.Export("lua_newthread");
    internal static readonly delegate* unmanaged<IntPtr, int, int, int> lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)LuaLibrary.Export("lua_gc");

    // --- stack: pointer arithmetic and copies between slots, nothing allocated
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int> lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)LuaLibrary.Export("lua_gettop");
    /// <summary>Runs __close only when it drops a slot marked to be closed: host code marks none and drops only what it pushed, so here it only moves the top.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_settop");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_absindex = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_absindex");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rotate = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)LuaLibrary.Export("lua_rotate");
    /// <summary>A copy into an upvalue adds a write barrier, which only marks.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_copy = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)LuaLibrary.Export("lua_copy");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_pushvalue");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, int, void> lua_xmove = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, int, void>)LuaLibrary.Export("lua_xmove");
    /// <summary>
    /// Keeps the transition: when the stack lacks room it reallocates it, and an allocation that
    /// fails runs a full collection before giving up; neither is short, and the allocator takes locks.
    /// </summary>
    internal static readonly delegate* unmanaged<IntPtr, int, int> lua_checkstack = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("lua_checkstack");

    // --- reading: no metamethods, and number conversions of strings parse in place
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_type");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_isinteger");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_isnumber");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double>)LuaLibrary.Export("lua_tonumberx");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long> lua_tointegerx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long>)LuaLibrary.Export("lua_tointegerx");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_toboolean");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_touserdata");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_tothread = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_tothread");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_topointer");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_tocfunction = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_tocfunction");
    /// <summary>The border of a table is found by search; nothing is allocated and __len is not consulted.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, ulong> lua_rawlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, ulong>)LuaLibrary.Export("lua_rawlen");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)LuaLibrary.Export("lua_rawequal");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_getmetatable");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_typename = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_typename");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, byte*, nuint> lua_stringtonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, byte*, nuint>)LuaLibrary.Export("lua_stringtonumber");

    /// <summary>Only for values already known to be strings: converting a number allocates.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_string = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*>)LuaLibrary.Export("lua_tolstring");
    /// <summary>Keeps the transition: a number is converted in place to a new string, and a collection step follows.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)LuaLibrary.Export("lua_tolstring");

    // --- pushing a value that needs no object: one stack slot written
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)LuaLibrary.Export("lua_pushnil");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)LuaLibrary.Export("lua_pushnumber");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void> lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void>)LuaLibrary.Export("lua_pushinteger");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_pushboolean");
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void>)LuaLibrary.Export("lua_pushlightuserdata");

    // --- raw table reads: a lookup, no metamethods, nothing allocated
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_rawget");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int> lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int>)LuaLibrary.Export("lua_rawgeti");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr, int> lua_rawgetp = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr, int>)LuaLibrary.Export("lua_rawgetp");

    /// <summary>Only links the metatable (and moves the object to the finalizer list): nothing allocates or runs.</summary>
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_setmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_setmetatable");

    // --- allocating calls: they make an object and then run a collection step, so they keep the transition
    internal static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*> lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, byte*>)LuaLibrary.Export("lua_pushlstring");
    internal static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)LuaLibrary.Export("lua_pushcclosure");
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)LuaLibrary.Export("lua_createtable");
    internal static readonly delegate* unmanaged<IntPtr, nuint, int, IntPtr> lua_newuserdatauv = (delegate* unmanaged<IntPtr, nuint, int, IntPtr>)LuaLibrary.Export("lua_newuserdatauv");

    // --- table stores: a new key may grow the table, and an allocation that fails raises, so they keep the transition
    /// <summary>Raises for a nil or NaN key.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, void> lua_rawset = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("lua_rawset");
    /// <summary>
    /// The same store, only into a table made with room for every key it will get: a table never
    /// grows while it has a free slot, so the store allocates nothing, runs no collection step and
    /// cannot raise (the caller's keys are never nil or NaN).
    /// </summary>
    internal static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_rawset_presized = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_rawset");
    public static readonly delegate* unmanaged<IntPtr, int, long, void> lua_rawseti = (delegate* unmanaged<IntPtr, int, long, void>)LuaLibrary.Export("lua_rawseti");
    public static readonly delegate* unmanaged<IntPtr, int, IntPtr, void> lua_rawsetp = (delegate* unmanaged<IntPtr, int, IntPtr, void>)LuaLibrary.Export("lua_rawsetp");
    internal static readonly delegate* unmanaged<IntPtr, int, int> luaL_ref = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("luaL_ref");
    internal static readonly delegate* unmanaged<IntPtr, int, int, void> luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)LuaLibrary.Export("luaL_unref");

    /// <summary>Raises "invalid key to 'next'" when the key is not in the table.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, int> lua_next = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("lua_next");

    // --- messages: they build strings, and concatenation runs __concat
    internal static readonly delegate* unmanaged<IntPtr, int, void> luaL_where = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("luaL_where");
    internal static readonly delegate* unmanaged<IntPtr, int, void> lua_concat = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("lua_concat");

    // --- calls and chunks: they run Lua code
    internal static readonly delegate* unmanaged<IntPtr, int, int, int, IntPtr, IntPtr, int> lua_pcallk = (delegate* unmanaged<IntPtr, int, int, int, IntPtr, IntPtr, int>)LuaLibrary.Export("lua_pcallk");
    internal static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, byte*, int> luaL_loadbufferx = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, byte*, int>)LuaLibrary.Export("luaL_loadbufferx");
    internal static readonly delegate* unmanaged<IntPtr, IntPtr, byte*, int, void> luaL_traceback = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, void>)LuaLibrary.Export("luaL_traceback");

    internal static int pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// <see cref="lua_checkstack"/> as a test of the running call's frame while that already has
    /// the room, which is nearly always: no native call, and no transition frame in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool checkstack(IntPtr L, int n) => CallFrame.HasRoom(L, n) || GrowStack(L, n);

    // Apart, so that a caller inlining the test does not take on the transition frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool GrowStack(IntPtr L, int n) => lua_checkstack(L, n) != 0;

    internal static void remove(IntPtr L, int index)
    {
        lua_rotate(L, index, -1);
        lua_settop(L, -2);
    }

    internal static void insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static void replace(IntPtr L, int index)
    {
        lua_copy(L, -1, index);
        lua_settop(L, -2);
    }

    internal static void pushglobaltable(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    /// <summary>The per-thread extra space in front of every lua_State; threads copy the main one's.</summary>
    internal static IntPtr* extraspace(IntPtr L) => (IntPtr*)((byte*)L - IntPtr.Size);
}
