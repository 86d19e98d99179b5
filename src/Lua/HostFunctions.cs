using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// Pushes managed host functions (our unmanaged entry points with their upvalues) in the form the
/// state uses for errors: behind the native error trampoline, or wrapped in the Lua function that
/// turns the error marker into <c>error(msg, 2)</c>.
/// </summary>
internal static unsafe class HostFunctions
{
    /// <summary>Pushes a closure of <paramref name="entry"/> over the <paramref name="upvalues"/> values on the top.</summary>
    public static void Push(IntPtr L, IntPtr entry, int upvalues, WrapKind kind)
    {
        var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("Host functions need a state made by LuaState.");
        if (state.RaisesNatively)
        {
            LuaNative.lua_pushcclosure(L, ErrorTrampoline.For(entry), upvalues);
            return;
        }
        LuaNative.lua_pushcclosure(L, entry, upvalues);
        RawFunctions.Wrap(L, kind);
    }

    /// <summary>
    /// The return of a host function whose body reported an error with the marker protocol: in
    /// native mode the marker becomes a positioned message and a negative count for the trampoline.
    /// </summary>
    public static int Finish(IntPtr L, int results)
    {
        if (results != 2 || LuaNative.lua_type(L, -2) != (int)LuaType.LightUserData || LuaNative.lua_touserdata(L, -2) != LuaStack.ErrorMarker)
            return results;
        var state = LuaState.FromPointer(L);
        if (state is null || !state.RaisesNatively) return results;
        LuaNative.remove(L, -2);
        if (LuaNative.lua_type(L, -1) == (int)LuaType.String)
        {
            // The same position error(msg, 2) would give from a wrapper: the caller's line.
            LuaNative.luaL_where(L, 1);
            LuaNative.insert(L, -2);
            LuaNative.lua_concat(L, 2);
        }
        return -1;
    }
}
