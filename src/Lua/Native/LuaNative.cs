namespace Moonhost.Lua.Native;

/// <summary>
/// The Lua C API as raw function pointers into the loaded library. Calls that can neither
/// allocate (and so run a collection that may call a managed finalizer) nor call back into
/// managed code skip the GC transition; that is what keeps a host call within a few
/// nanoseconds of a plain Lua call. None of these may raise a Lua error except where noted;
/// callers that use the raising ones (next with a bad key, memory errors) accept that.
/// </summary>
internal static unsafe class LuaNative
{
    public const int RegistryIndex = -1000000 - 1000;
    public const int MultiReturn = -1;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int Ok = 0;
    public const int MinStack = 20;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- state
    public static readonly delegate* unmanaged<IntPtr> luaL_newstate = (delegate* unmanaged<IntPtr>)LuaLibrary.Export("luaL_newstate");
    public static readonly delegate* unmanaged<IntPtr, void> luaL_openlibs = (delegate* unmanaged<IntPtr, void>)LuaLibrary.Export("luaL_openlibs");
    public static readonly delegate* unmanaged<IntPtr, void> lua_close = (delegate* unmanaged<IntPtr, void>)LuaLibrary.Export("lua_close");
    public static readonly delegate* unmanaged<IntPtr, IntPtr> lua_newthread = (delegate* unmanaged<IntPtr, IntPtr>)LuaLibrary.Export("lua_newthread");
    public static readonly delegate* unmanaged<IntPtr, int, int, int> lua_gc = (delegate* unmanaged<IntPtr, int, int, int>)LuaLibrary.Export("lua_gc");

    // --- stack (no allocation)
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int> lua_gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)LuaLibrary.Export("lua_gettop");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_settop");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_absindex = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_absindex");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_rotate = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)LuaLibrary.Export("lua_rotate");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> lua_copy = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)LuaLibrary.Export("lua_copy");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_pushvalue");
    public static readonly delegate* unmanaged<IntPtr, int, int> lua_checkstack = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("lua_checkstack");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_xmove = (delegate* unmanaged<IntPtr, IntPtr, int, void>)LuaLibrary.Export("lua_xmove");

    // --- reading (no allocation)
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_type");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_isinteger");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_isnumber");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double>)LuaLibrary.Export("lua_tonumberx");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long> lua_tointegerx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, long>)LuaLibrary.Export("lua_tointegerx");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_toboolean");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_touserdata");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_tothread = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_tothread");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_topointer");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_tocfunction = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_tocfunction");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, ulong> lua_rawlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, ulong>)LuaLibrary.Export("lua_rawlen");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)LuaLibrary.Export("lua_rawequal");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_getmetatable");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> lua_typename = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)LuaLibrary.Export("lua_typename");

    /// <summary>Only for values already known to be strings: converting a number allocates.</summary>
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_string = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint*, byte*>)LuaLibrary.Export("lua_tolstring");
    public static readonly delegate* unmanaged<IntPtr, int, nuint*, byte*> lua_tolstring = (delegate* unmanaged<IntPtr, int, nuint*, byte*>)LuaLibrary.Export("lua_tolstring");

    // --- pushing without allocation
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, void> lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)LuaLibrary.Export("lua_pushnil");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)LuaLibrary.Export("lua_pushnumber");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void> lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<IntPtr, long, void>)LuaLibrary.Export("lua_pushinteger");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)LuaLibrary.Export("lua_pushboolean");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void>)LuaLibrary.Export("lua_pushlightuserdata");

    // --- raw table reads (no allocation, no metamethods)
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_rawget");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int> lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, long, int>)LuaLibrary.Export("lua_rawgeti");
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr, int> lua_rawgetp = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr, int>)LuaLibrary.Export("lua_rawgetp");

    // --- setting a metatable only links it (and marks the object for a finalizer): nothing allocates or runs
    public static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> lua_setmetatable = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)LuaLibrary.Export("lua_setmetatable");

    // --- allocating calls (may run a collection, so they keep the transition)
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*> lua_pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, byte*>)LuaLibrary.Export("lua_pushlstring");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> lua_pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)LuaLibrary.Export("lua_pushcclosure");
    public static readonly delegate* unmanaged<IntPtr, int, int, void> lua_createtable = (delegate* unmanaged<IntPtr, int, int, void>)LuaLibrary.Export("lua_createtable");
    public static readonly delegate* unmanaged<IntPtr, nuint, int, IntPtr> lua_newuserdatauv = (delegate* unmanaged<IntPtr, nuint, int, IntPtr>)LuaLibrary.Export("lua_newuserdatauv");
    public static readonly delegate* unmanaged<IntPtr, int, void> lua_rawset = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("lua_rawset");
    public static readonly delegate* unmanaged<IntPtr, int, long, void> lua_rawseti = (delegate* unmanaged<IntPtr, int, long, void>)LuaLibrary.Export("lua_rawseti");
    public static readonly delegate* unmanaged<IntPtr, int, IntPtr, void> lua_rawsetp = (delegate* unmanaged<IntPtr, int, IntPtr, void>)LuaLibrary.Export("lua_rawsetp");
    /// <summary>Raises "invalid key to 'next'" when the key is not in the table.</summary>
    public static readonly delegate* unmanaged<IntPtr, int, int> lua_next = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("lua_next");
    public static readonly delegate* unmanaged<IntPtr, int, int> luaL_ref = (delegate* unmanaged<IntPtr, int, int>)LuaLibrary.Export("luaL_ref");
    public static readonly delegate* unmanaged<IntPtr, int, int, void> luaL_unref = (delegate* unmanaged<IntPtr, int, int, void>)LuaLibrary.Export("luaL_unref");
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint> lua_stringtonumber = (delegate* unmanaged<IntPtr, byte*, nuint>)LuaLibrary.Export("lua_stringtonumber");

    public static readonly delegate* unmanaged<IntPtr, int, void> luaL_where = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("luaL_where");
    public static readonly delegate* unmanaged<IntPtr, int, void> lua_concat = (delegate* unmanaged<IntPtr, int, void>)LuaLibrary.Export("lua_concat");

    // --- calls and chunks
    public static readonly delegate* unmanaged<IntPtr, int, int, int, IntPtr, IntPtr, int> lua_pcallk = (delegate* unmanaged<IntPtr, int, int, int, IntPtr, IntPtr, int>)LuaLibrary.Export("lua_pcallk");
    public static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, byte*, int> luaL_loadbufferx = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, byte*, int>)LuaLibrary.Export("luaL_loadbufferx");
    public static readonly delegate* unmanaged<IntPtr, IntPtr, byte*, int, void> luaL_traceback = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, void>)LuaLibrary.Export("luaL_traceback");

    public static int pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void remove(IntPtr L, int index)
    {
        lua_rotate(L, index, -1);
        lua_settop(L, -2);
    }

    public static void insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static void replace(IntPtr L, int index)
    {
        lua_copy(L, -1, index);
        lua_settop(L, -2);
    }

    public static void pushglobaltable(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    /// <summary>The per-thread extra space in front of every lua_State; threads copy the main one's.</summary>
    public static IntPtr* extraspace(IntPtr L) => (IntPtr*)((byte*)L - IntPtr.Size);
}
