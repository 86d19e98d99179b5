using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonhost.Lua;
using static Moonhost.Lua.Native.LuaNative;

namespace Proto;

/// <summary>
/// Field names as Lua strings, kept in a table in each state's registry and numbered by name
/// across the process, so the codec reads and writes message fields with raw table access and a
/// key it already holds. Addressing a field by its C string instead interns the name on every
/// access, at the price of a string comparison; and since interning may allocate, such a read
/// would have to keep the GC transition.
/// </summary>
internal static unsafe class FieldKeys
{
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);

    // The registry key of the name table: an address nothing else in the process can use.
    private static readonly IntPtr s_Anchor = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>The number of <paramref name="name"/> in every state's name table, from 1.</summary>
    public static int IdOf(string name)
    {
        lock (s_Ids)
        {
            if (!s_Ids.TryGetValue(name, out int id)) s_Ids[name] = id = s_Ids.Count + 1;
            return id;
        }
    }

    /// <summary>Pushes the name table of the state; needs room for two values the first time, when it makes the table.</summary>
    public static void PushTable(IntPtr L)
    {
        if (lua_rawgetp(L, RegistryIndex, s_Anchor) != (int)LuaType.Table) CreateTable(L);
    }

    /// <summary>Pushes the name of <paramref name="field"/>, from the name table at <paramref name="names"/>; needs room for two values the first time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushName(IntPtr L, int names, ProtoField field)
    {
        if (lua_rawgeti(L, names, field.NameId) != (int)LuaType.String) AddName(L, names, field);
    }

    // These allocate, so their calls keep the GC transition: kept apart, so that their callers'
    // hot paths make no such call and set up no transition frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CreateTable(IntPtr L)
    {
        pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        lua_rawsetp(L, RegistryIndex, s_Anchor);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddName(IntPtr L, int names, ProtoField field)
    {
        pop(L, 1);
        new LuaStack(L).PushString(field.Name);
        lua_pushvalue(L, -1);
        lua_rawseti(L, names, field.NameId);
    }
}
