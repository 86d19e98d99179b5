/*
 * Checks that a script can hand a type table, reached as a path under CS, to a host method that
 * takes a System.Type, and that values which only resemble one are refused. Each test opens its
 * own Lua state, disposed when the test ends. The first two build one line of Lua that calls into
 * TypeTaker; the last runs no script and instead compares what the export catalogue reports about
 * the exported test types with expected names, kinds and flags.
 */
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

public class TypeArgumentTests
{
    [Theory]
    [InlineData("TypeTaker.NameOf(CS.Moonhost.Lua.Tests.Widget)", "Widget")]
    [InlineData("TypeTaker.NameOf(CS.Moonhost.Lua.Tests.Shade)", "Shade")] // enums are type tables too
    [InlineData("TypeTaker.NameOf(nil)", "none")]
    [InlineData("TypeTaker.Pick(CS.Moonhost.Lua.Tests.Plain)", "type Plain")]
    [InlineData("TypeTaker.Pick('Plain')", "name Plain")]
    [InlineData("TypeTaker.FromTable({ CS.Moonhost.Lua.Tests.Widget, 'Widget', {}, CS.Moonhost.Lua.Tests.Plain })", "Widget,-,-,Plain")]
    public void A_type_table_passes_for_a_type_parameter(string call, string expected)
    {
        using var state = Lua.NewState();

        // DoString returns every result of the chunk, so the one expected string is wrapped in an
        // array. In the FromTable case the string and the empty table have no type and show as
        // "-".
        Assert.Equal([expected], state.DoString("local TypeTaker = CS.Moonhost.Lua.Tests.TypeTaker return " + call));
    }

    [Theory]
    [InlineData("{}")] // a table that only looks like one
    [InlineData("setmetatable({}, getmetatable(CS.Moonhost.Lua.Tests.Widget))")]
    [InlineData("'Widget'")]
    [InlineData("CS.Moonhost.Lua")] // a namespace is not a type
    public void Anything_else_is_refused_with_a_script_error(string argument)
    {
        using var state = Lua.NewState();

        // The second case borrows the metatable of Widget's own type table, so sharing a metatable
        // must not be enough to pass as a type.
        var error = Assert.Throws<LuaException>(() => _ = state.DoString("return CS.Moonhost.Lua.Tests.TypeTaker.NameOf(" + argument + ")"));
        Assert.Contains("type", error.Message);
    }

    [Fact]
    public void The_registry_view_names_members_with_their_sources_aliases_and_kinds()
    {
        using var state = Lua.NewState();

        var labelled = LuaExportCatalog.Describe(typeof(Labelled))!;
        Assert.Equal("Moonhost.Lua.Tests.Labelled", labelled.LuaPath);
        Assert.Single(labelled.Constructors);
        var text = Assert.Single(labelled.Members, m => m.LuaName == "text");
        // The script name "text" stands for the C# property Content, so the view has to carry both
        // names.
        Assert.Equal(("Content", LuaMemberKind.Property, false, true, true), (text.Member, text.Kind, text.IsStatic, text.Readable, text.Writable));
        var make = Assert.Single(labelled.Members, m => m.LuaName == "make");
        Assert.Equal(("Make", LuaMemberKind.Method, true), (make.Member, make.Kind, make.IsStatic));
        Assert.Equal(typeof(Widget), LuaExportCatalog.Describe(typeof(FancyWidget))!.BaseType);
        var twice = Assert.Single(LuaExportCatalog.Describe(typeof(Guarded))!.Members, m => m.LuaName == "Twice");
        Assert.True(twice.ReceiverFirst);
        Assert.Contains(typeof(TypeTaker), LuaExportCatalog.Types());
        // Both C# overloads of Pick fold into one Lua member with two sources.
        Assert.Equal(2, Assert.Single(LuaExportCatalog.Describe(typeof(TypeTaker))!.Members, m => m.LuaName == "Pick").Sources.Count);
        Assert.Null(LuaExportCatalog.Describe(typeof(Uri)));
    }
}
