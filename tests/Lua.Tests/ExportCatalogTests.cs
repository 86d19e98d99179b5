/*
 * Holds LuaExportCatalog.MembersOf against an expected list for each type, and then against what a
 * running script can reach. A type without exports must give null instead of an empty list.
 */
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

public class ExportCatalogTests
{
    public static TheoryData<Type, string[]> Surfaces => new()
    {
        // Inherited instance members count; a base type's statics stay on the base.
        { typeof(FancyWidget), [".ctor", "Sparkle", "Name", "Size", "Destroyed", "Describe", "Self", "State"] },
        { typeof(Widget), [".ctor", "Name", "Size", "Destroyed", "Describe", "Self", "State", "Shared"] },
        { typeof(Shade), ["Dark", "Light"] },
        { typeof(Plain), [".ctor", "Value", "Double"] },
        { typeof(Labelled), [".ctor", "Content", "text", "Count", "count", "Shout", "shout", "Make", "make"] },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_catalog_lists_exactly_what_scripts_reach(Type type, string[] expected)
    {
        using var state = Lua.NewState();

        // Sorting both sides makes the order irrelevant, while a missing, extra or repeated name
        // still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), LuaExportCatalog.MembersOf(type)!.Order(StringComparer.Ordinal));
        // The constructor entry is no name a script can index, and types that are not concrete
        // classes are compared by list alone.
        foreach (var name in expected.Where(n => n != LuaExportCatalog.Constructor && type.IsClass && !type.IsAbstract))
        {
            // What the catalog names is there for a script: on the type table or on an object.
            var path = type.FullName!.Replace('+', '.');
            // Looks on the type table, on an object, and last through the type's own lookup. The
            // pcall keeps a failing constructor from ending the probe.
            var found = state.DoString($"local T = CS.{path} local ok, o = pcall(T) return rawget(T, '{name}') ~= nil or (ok and o.{name} ~= nil) or T.{name} ~= nil")[0];
            Assert.Equal(true, found);
        }
    }

    [Fact]
    public void A_type_that_is_not_exported_has_no_surface()
    {
        using var state = Lua.NewState();

        Assert.Null(LuaExportCatalog.MembersOf(typeof(Lua)));
        Assert.Null(LuaExportCatalog.MembersOf(typeof(Uri)));
    }
}
