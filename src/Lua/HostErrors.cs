/*
 * Converts an exception into an error return on the Lua stack: marker plus described message,
 * which HostFunctions.Finish adapts to the state's error mode.
 */
using System.Runtime.CompilerServices;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>Turns a host exception into the error-return protocol.</summary>
internal static unsafe class HostErrors
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Return(IntPtr L, Exception e)
    {
        try
        {
            return HostFunctions.Finish(L, new LuaStack(L).ReturnError(Describe(e)));
        }
        catch (Exception inner)
        {
            LuaLog.Error("Lua host error could not be reported: " + inner.Message);
            // The failed attempt may have left values behind, so the stack restarts empty; Finish
            // recognises an error only as two results, marker then message, here nil.
            LuaNative.lua_settop(L, 0);
            LuaNative.lua_pushlightuserdata(L, LuaStack.ErrorMarker);
            LuaNative.lua_pushnil(L);
            return HostFunctions.Finish(L, 2);
        }
    }

    public static string Describe(Exception e) => e switch
    {
        LuaScriptError s => s.Message,
        LuaException l => l.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };
}
