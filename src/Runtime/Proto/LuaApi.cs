/*
 * Resolves Lua C functions by name into static function pointers when the class is initialised,
 * and wraps each pointer in an inlined method. Arguments and results travel over the stack of the
 * state passed in, so the caller keeps count of what a call pushes or pops and makes sure that
 * indexes are valid and slots are free. The helpers at the end build on the wrappers: they copy
 * bytes and text onto that stack, view a Lua string without copying it, and take an error message
 * off the top.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Lua.Native;

namespace Proto;

/// <summary>
/// The few Lua C API entry points the wire codec needs, bound directly so that the hot path
/// pays one native call per operation and nothing else. Calls marked with a suppressed GC
/// transition can neither run a collection step (and with it a finalizer) nor a metamethod;
/// the field and raw stores among them are used only on tables the codec made itself, and the
/// field read only on tables without a metatable.
/// </summary>
internal static unsafe partial class LuaApi
{
    // The binding layer decides which Lua library the process runs: these entry points are the
    // very functions the states were made with.
    private static IntPtr Export(string name) => LuaLibrary.GetExport(name);

    /// <summary>
    /// Comes to -1001000: Lua's limit of 1,000,000 stack slots plus 1000, negated, so no real
    /// relative index can reach it. It has to match the value the native library was built with.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;

    /// <summary>
    /// These codes are fixed by Lua's C header and are what lua_type, lua_getfield and lua_rawgeti
    /// return. Functions (6) and threads (8) have no constant here.
    /// </summary>
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TUSERDATA = 7;

    /// <summary>
    /// The result is both the number of values on the stack and the index of the top one; 0 means
    /// empty.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> p_lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Export("lua_gettop");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_gettop(IntPtr L) => p_lua_gettop(L);


    /// <summary>
    /// Growing the stack fills the new slots with nil, shrinking drops values. A negative index
    /// counts from the top, so -1 changes nothing and 0 clears the stack.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Export("lua_settop");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_settop(IntPtr L, int idx) => p_lua_settop(L, idx);


    /// <summary>
    /// Turns a relative index into one that stays right after further pushes: with five values on
    /// the stack, -2 becomes 4. Pseudo-indexes such as the registry's come back unchanged.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_lua_absindex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("lua_absindex");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(IntPtr L, int idx) => p_lua_absindex(L, idx);


    /// <summary>
    /// Returns 0 instead of raising an error when n more slots can't be had. Pushes don't grow the
    /// stack, so code that needs more than the 20 slots Lua grants a C function asks here first.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_lua_checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("lua_checkstack");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_checkstack(IntPtr L, int n) => p_lua_checkstack(L, n);


    /// <summary>
    /// Reports the type as stored, so "12" is a string; an index past the top gives -1, which is
    /// not nil's 0.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("lua_type");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_type(IntPtr L, int idx) => p_lua_type(L, idx);


    /// <summary>
    /// Duplicates the slot, not the object: a pushed table is the same table.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Export("lua_pushvalue");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushvalue(IntPtr L, int idx) => p_lua_pushvalue(L, idx);


    /// <summary>
    /// Overwrites the target slot in place; the stack height stays the same and the source is kept.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> p_lua_copy = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Export("lua_copy");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_copy(IntPtr L, int from, int to) => p_lua_copy(L, from, to);


    /// <summary>
    /// A nil pushed as the key is also what starts a lua_next walk.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> p_lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)Export("lua_pushnil");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnil(IntPtr L) => p_lua_pushnil(L);


    /// <summary>
    /// Lua integers are signed, so an unsigned 64-bit value cast to long keeps its bits but may
    /// read as negative: ulong.MaxValue arrives as -1.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> p_lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)Export("lua_pushinteger");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushinteger(IntPtr L, long n) => p_lua_pushinteger(L, n);


    /// <summary>
    /// Pushes a float even for whole values: 3 arrives as 3.0, not as the integer 3.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> p_lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)Export("lua_pushnumber");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnumber(IntPtr L, double n) => p_lua_pushnumber(L, n);


    /// <summary>
    /// Any nonzero b is pushed as true.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Export("lua_pushboolean");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushboolean(IntPtr L, int b) => p_lua_pushboolean(L, b);


    /// <summary>
    /// Lua stores just the address: it neither owns nor frees the memory, and two equal addresses
    /// are equal as table keys.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> p_lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)Export("lua_pushlightuserdata");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushlightuserdata(IntPtr L, IntPtr p) => p_lua_pushlightuserdata(L, p);


    /// <summary>
    /// Lua copies the bytes, so the source is needed only during the call, and zero bytes inside
    /// are kept. It allocates and may run a collection step, so the GC transition stays.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr> p_lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr>)Export("lua_pushlstring");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len) => p_lua_pushlstring(L, s, len);


    /// <summary>
    /// narr and nrec only reserve space for array and named entries; the table can still outgrow
    /// them. Allocation may start a collection step, hence the normal transition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> p_lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export("lua_createtable");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_createtable(IntPtr L, int narr, int nrec) => p_lua_createtable(L, narr, nrec);


    /// <summary>
    /// Pops the value it stores. idx is resolved before that pop, so a table just below the value
    /// is -2. k must end in a zero byte.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, void> p_lua_setfield = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, void>)Export("lua_setfield");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_setfield(IntPtr L, int idx, byte* k) => p_lua_setfield(L, idx, k);


    /// <summary>
    /// Pushes exactly one value, nil for a missing field, so the caller has one to pop either way.
    /// The returned type saves a lua_type call.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, int> p_lua_getfield = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, byte*, int>)Export("lua_getfield");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_getfield(IntPtr L, int idx, byte* k) => p_lua_getfield(L, idx, k);


    /// <summary>
    /// Skips __index and pushes one value, nil when entry n is absent; the type is returned as
    /// well.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> p_lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)Export("lua_rawgeti");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawgeti(IntPtr L, int idx, long n) => p_lua_rawgeti(L, idx, n);


    /// <summary>
    /// Pops the value and stores it under n without __newindex; storing nil clears the entry.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, void> p_lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, void>)Export("lua_rawseti");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti(IntPtr L, int idx, long n) => p_lua_rawseti(L, idx, n);


    /// <summary>
    /// Expects the key at -2 and the value at -1 and pops both. A nil or NaN key raises a Lua
    /// error.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> p_lua_rawset = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Export("lua_rawset");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawset(IntPtr L, int idx) => p_lua_rawset(L, idx);


    /// <summary>
    /// Pops the value. A metatable on the globals table can run Lua code here, so the GC transition
    /// is kept.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, void> p_lua_setglobal = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)Export("lua_setglobal");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_setglobal(IntPtr L, byte* name) => p_lua_setglobal(L, name);


    /// <summary>
    /// Pushes the value, or nil, and returns its type; an __index on the globals table may run,
    /// hence the full transition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> p_lua_getglobal = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)Export("lua_getglobal");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_getglobal(IntPtr L, byte* name) => p_lua_getglobal(L, name);


    /// <summary>
    /// Ignores __len. Strings give their byte count; a table with holes may give any border, so the
    /// result is an element count only for gapless sequences.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> p_lua_rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)Export("lua_rawlen");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nuint lua_rawlen(IntPtr L, int idx) => p_lua_rawlen(L, idx);


    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Pop just the value between steps, since the key drives the next one, and don't convert that
    /// key in place.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> p_lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export("lua_next");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_next(IntPtr L, int idx) => p_lua_next(L, idx);


    /// <summary>
    /// Pushes the metatable only when there is one; on a 0 result there is nothing to pop.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("lua_getmetatable");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_getmetatable(IntPtr L, int idx) => p_lua_getmetatable(L, idx);


    /// <summary>
    /// Accepts floats and strings with an exact integer value: 3.0 and "3" give 3, while 3.5 gives
    /// 0 with isnum 0. Only isnum tells such a failure from a real 0.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> p_lua_tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)Export("lua_tointegerx");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointegerx(IntPtr L, int idx, int* isnum) => p_lua_tointegerx(L, idx, isnum);


    /// <summary>
    /// Also converts numeric strings. Integers beyond 2^53 may be rounded, so 64-bit values should
    /// be read with lua_tointegerx.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> p_lua_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)Export("lua_tonumberx");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumberx(IntPtr L, int idx, int* isnum) => p_lua_tonumberx(L, idx, isnum);


    /// <summary>
    /// Follows Lua's truth rule: only nil, false and an invalid index give 0, so the number 0 and
    /// an empty string count as true.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> p_lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Export("lua_toboolean");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_toboolean(IntPtr L, int idx) => p_lua_toboolean(L, idx);


    /// <summary>
    /// Gives the block address of a full userdata, the stored pointer of a light one, and null for
    /// other values.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> p_lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Export("lua_touserdata");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_touserdata(IntPtr L, int idx) => p_lua_touserdata(L, idx);


    /// <summary>Only for values that already are strings: then nothing is converted or allocated.</summary>
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> p_lua_tolstring_string = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)Export("lua_tolstring");
    /// <summary>
    /// Check for LUA_TSTRING first: a number would be converted and allocated inside a call that
    /// suppresses the GC transition.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_tolstring_string(IntPtr L, int idx, nuint* len) => p_lua_tolstring_string(L, idx, len);


    /// <summary>Converts a number in place (so call it on a copy) and may collect garbage.</summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> p_lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)Export("lua_tolstring");
    /// <summary>
    /// Returns null when the value is neither a string nor a number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* lua_tolstring(IntPtr L, int idx, nuint* len) => p_lua_tolstring(L, idx, len);


    /// <summary>
    /// Pops the function and its arguments. 0 means success with the results pushed; any other
    /// status leaves one error object on top, which TopMessage can take. The call runs arbitrary
    /// code, so it needs the full transition.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> p_lua_pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)Export("lua_pcallk");
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k) => p_lua_pcallk(L, nargs, nresults, msgh, ctx, k);



    /// <summary>
    /// Index -n - 1 is the slot that becomes the new top: popping 1 sets the top to -2, popping 0
    /// to -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // The pin need only last for the call because Lua copies. An empty span pins as a null
        // pointer, which is fine with length 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Zero-terminated UTF-8 in memory the collector never moves.</summary>
    public static byte[] PinnedZ(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        // New arrays are zeroed, so the extra last byte is the terminator: "ab" gives 97, 98, 0.
        // Pinning doesn't keep the array alive; whoever holds a pointer into it must also hold the
        // array.
        var bytes = GC.AllocateArray<byte>(n + 1, pinned: true);
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Needs no terminator because the length is passed along; a null string throws before anything
    /// is pushed.
    /// </summary>
    public static void PushText(IntPtr L, string s) => PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        // A value that can't be read as a string gives an empty span, just as an empty string
        // does. A length above int.MaxValue throws rather than being cut.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Takes the error object off the stack whatever its type, so call it once per failed call.
    /// </summary>
    public static string TopMessage(IntPtr L)
    {
        // The text is decoded into a managed string before the pop, since the span points into
        // memory Lua may free afterwards. A numeric error object gets the fixed text too, as
        // nothing is converted.
        string msg = lua_type(L, -1) == LUA_TSTRING
            ? System.Text.Encoding.UTF8.GetString(StringSpan(L, -1))
            : "(error object is not a string)";
        lua_pop(L, 1);
        return msg;
    }
}
