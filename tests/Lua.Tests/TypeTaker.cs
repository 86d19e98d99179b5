/*
 * Exported static methods that echo back, as text, which overload a script's argument reached and
 * which type arrived.
 */
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

/// <summary>Takes host types the way scripts name them: <c>CS.…</c> type tables.</summary>
[LuaExport]
public static class TypeTaker
{
    [LuaExport]
    public static string NameOf(Type? type) => type?.Name ?? "none";

    [LuaExport]
    public static string Pick(string name) => "name " + name;

    [LuaExport]
    public static string Pick(Type type) => "type " + type.Name;

    /// <summary>
    /// Lua sequences start at 1, hence the range; an entry that is no type becomes "-", so later
    /// positions do not shift.
    /// </summary>
    [LuaExport]
    public static string FromTable(LuaTable table) => string.Join(",", Enumerable.Range(1, (int)table.Length).Select(i => table.TypeAt(i)?.Name ?? "-"));
}
