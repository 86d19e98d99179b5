using System.Runtime.CompilerServices;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>A handle to a Lua table. Reads and writes here are raw (no metamethods).</summary>
public sealed unsafe class LuaTable : LuaReference
{
    private static readonly ReferenceOrigin IndexerRead = new("LuaTable[key]");
    private static readonly ReferenceOrigin PairsRead = new("LuaTable.Pairs");

    /// <summary>A reference to the table at <paramref name="index"/>, listed under the C# caller that made it.</summary>
    public LuaTable(IntPtr L, int index,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        : base(L, index, LuaReferenceKind.Table, ReferenceOrigin.Caller(caller, file, line))
    {
    }

    internal LuaTable(IntPtr L, int index, in ReferenceOrigin origin)
        : base(L, index, LuaReferenceKind.Table, origin)
    {
    }

    /// <summary>t[key] without metamethods, converted to a host value.</summary>
    public object? this[object key]
    {
        get
        {
            var L = State.MainThread;
            int top = LuaNative.lua_gettop(L);
            try
            {
                Push(L);
                LuaValues.PushAny(L, key);
                LuaNative.lua_rawget(L, -2);
                return LuaValues.ReadAny(L, -1, IndexerRead);
            }
            finally
            {
                LuaNative.lua_settop(L, top);
            }
        }
        set
        {
            var L = State.MainThread;
            int top = LuaNative.lua_gettop(L);
            try
            {
                Push(L);
                LuaValues.PushAny(L, key);
                if (!LuaValues.IsTableKey(L, -1)) throw new ArgumentException("A Lua table key cannot be nil or NaN.", nameof(key));
                LuaValues.PushAny(L, value);
                LuaNative.lua_rawset(L, -3);
            }
            finally
            {
                LuaNative.lua_settop(L, top);
            }
        }
    }

    /// <summary>
    /// The host type that t[<paramref name="index"/>] names (a <c>CS.…</c> type table), or null when
    /// the element is anything else.
    /// </summary>
    public Type? TypeAt(long index)
    {
        var L = State.MainThread;
        int top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            LuaNative.lua_rawgeti(L, -1, index);
            return Export.LuaRead.TypeAt(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The raw length (border) of the table.</summary>
    public long Length
    {
        get
        {
            var L = State.MainThread;
            Push(L);
            var n = (long)LuaNative.lua_rawlen(L, -1);
            LuaNative.pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the entries in traversal order, keys and values converted.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        var L = State.MainThread;
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 4);
            Push(L);
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, -2) != 0)
            {
                var key = LuaValues.ReadAny(L, -2, PairsRead)!;
                result.Add(new(key, LuaValues.ReadAny(L, -1, PairsRead)));
                LuaNative.pop(L, 1);
            }
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
        return result;
    }
}
