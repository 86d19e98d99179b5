using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// Stores for code that fills many fresh tables with keys of its own making (documents read back
/// into Lua): such a key is never nil or NaN, so the check <see cref="LuaStack.RawSet"/> makes
/// before every store is left out.
/// </summary>
public static class LuaStackRecords
{
    /// <summary>t[k] = v without metamethods, with k and v on the top (both popped); k must be neither nil nor NaN.</summary>
    public static unsafe void RawSetOwnKey(this LuaStack stack, int tableIndex)
    {
        System.Diagnostics.Debug.Assert(LuaValues.IsTableKey(stack.Handle, -2), "a key made by the caller is nil or NaN");
        LuaNative.lua_rawset(stack.Handle, tableIndex);
    }
}
