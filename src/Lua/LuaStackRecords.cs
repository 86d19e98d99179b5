using System.Runtime.CompilerServices;
using System.Text;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// Pushes and stores for code that fills many fresh tables in a row (documents read back into
/// Lua), where each saved step is paid once per member: keys of the caller's own making skip
/// the key check of <see cref="LuaStack.RawSet"/>, and short text goes to Lua from one buffer
/// on the stack that is not cleared first.
/// </summary>
public static unsafe class LuaStackRecords
{
    // UTF-8 takes at most three bytes for each UTF-16 unit.
    private const int ShortText = 128;
    private const int ShortBytes = ShortText * 3;

    /// <summary>
    /// t[k] = v without metamethods, with k and v on the top (both popped), into a table made by
    /// <see cref="LuaStack.NewTable"/> with room for at least as many keys as it is given; k
    /// must be neither nil nor NaN.
    /// </summary>
    public static void RawSetOwnKey(this LuaStack stack, int tableIndex)
    {
        System.Diagnostics.Debug.Assert(LuaValues.IsTableKey(stack.Handle, -2), "a key made by the caller is nil or NaN");
        LuaNative.lua_rawset_presized(stack.Handle, tableIndex);
    }

    /// <summary>Pushes <paramref name="text"/> as a UTF-8 Lua string, as <see cref="LuaStack.PushString(string?)"/> does for text.</summary>
    [SkipLocalsInit]
    public static void PushText(this LuaStack stack, string text)
    {
        if (text.Length > ShortText)
        {
            stack.PushString(text);
            return;
        }

        byte* buffer = stackalloc byte[ShortBytes];
        int length = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, ShortBytes));
        LuaNative.lua_pushlstring(stack.Handle, buffer, (nuint)length);
    }
}
