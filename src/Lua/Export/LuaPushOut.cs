/*
 * Pushes host results onto the Lua stack: numbers try CallFrame first and fall back to the native
 * API, while other values go straight to LuaNative, LuaStack or LuaValues.
 */
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Export;

/// <summary>Typed result pushes used by the compiled call stubs.</summary>
internal static unsafe class LuaPushOut
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Double(IntPtr L, double v)
    {
        // The native push runs only when CallFrame is off or its attempt returns false, so one
        // result is not pushed twice.
        if (!CallFrame.Enabled || !CallFrame.TryPushNumber(L, v)) LuaNative.lua_pushnumber(L, v);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Long(IntPtr L, long v)
    {
        // Kept apart from Double, which would round 9007199254740993 to 9007199254740992.
        if (!CallFrame.Enabled || !CallFrame.TryPushInteger(L, v)) LuaNative.lua_pushinteger(L, v);
    }

    public static void Bool(IntPtr L, bool v) => LuaNative.lua_pushboolean(L, v ? 1 : 0);

    public static void String(IntPtr L, string? v) => new LuaStack(L).PushString(v);

    public static void Bytes(IntPtr L, byte[]? v)
    {
        // Null becomes nil; an empty array still goes to PushBytes.
        if (v is null) LuaNative.lua_pushnil(L);
        else new LuaStack(L).PushBytes(v);
    }

    public static void Any(IntPtr L, object? v) => LuaValues.PushAny(L, v);
}
