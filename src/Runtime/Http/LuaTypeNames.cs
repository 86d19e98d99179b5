using Moonhost.Lua;

namespace Http;

/// <summary>Lua type names as the header and form error texts print them: "LUA_TNUMBER", "LUA_TTABLE", ….</summary>
internal static class LuaTypeNames
{
    /// <summary>The name of the Lua type a converted table entry had.</summary>
    public static string Of(object? value) => value switch
    {
        null => "LUA_TNIL",
        bool => "LUA_TBOOLEAN",
        string => "LUA_TSTRING",
        long or double or int or float => "LUA_TNUMBER",
        LuaTable => "LUA_TTABLE",
        LuaFunction or Delegate => "LUA_TFUNCTION",
        IntPtr => "LUA_TLIGHTUSERDATA",
        _ => "LUA_TUSERDATA",
    };
}
