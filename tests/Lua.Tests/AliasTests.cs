/*
 * Checks the names under which exported members answer in Lua, and what registration refuses. The
 * reads run as script snippets against a fresh state, while the refusals call LuaExports.Register
 * directly and expect an ArgumentException. Where a state is open, the test then asks a script
 * what it can still reach, so a refused list must have no partial effect. The last test edits a
 * type's member maps before any object of that type exists.
 */
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

public class AliasTests
{
    public static TheoryData<string, string, object> Reads()
    {
        var data = new TheoryData<string, string, object>();
        // Both types run the same eight snippets, so they must behave alike. Each snippet sees T
        // as the type and o as a new object, so its writes never reach another case.
        foreach (var type in new[] { "Labelled", "Listed" })
        {
            data.Add(type, "return o.text", "abc");
            data.Add(type, "return o.Content", "abc");
            data.Add(type, "return o.count", 2L);
            // Writing by one name and reading by the other shows that both lead to one member.
            data.Add(type, "o.text = 'xy' return o.Content", "xy");
            data.Add(type, "o.count = 5 return o.Count", 5L);
            data.Add(type, "return o:shout()", "ABC");
            data.Add(type, "return o:Shout()", "ABC");
            data.Add(type, "return T.make('q').text", "q");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_member_is_reached_by_its_lua_name_and_its_own(string type, string code, object expected)
    {
        using var state = Lua.NewState();
        Assert.Equal(expected, state.Eval($"local T = CS.Moonhost.Lua.Tests.{type} local o = T() {code}"));
    }

    [Theory]
    [InlineData("Content=")]
    [InlineData("=text")]
    [InlineData(".ctor=new")]
    [InlineData("Missing=gone")]
    public void A_bad_list_is_refused_and_leaves_the_registered_surface_as_it_was(string entry)
    {
        using var state = Lua.NewState();
        // The valid entries come first and leave out shout. Had they been applied before the bad
        // entry was met, the call to shout below would fail.
        Assert.Throws<ArgumentException>(() => LuaExports.Register(typeof(Listed), ".ctor", "Content=text", entry));
        Assert.Equal("ABC", state.Eval("return CS.Moonhost.Lua.Tests.Listed():shout()"));
    }

    [Fact]
    public void Overloads_lua_cannot_call_are_skipped_and_the_others_work()
    {
        using var state = Lua.NewState();
        var r = state.DoString("local s = CS.Moonhost.Lua.Tests.Spanned(1, 2) return s.Sum, s:Add(4)");
        Assert.Equal(new object?[] { 3.0, 7.0 }, r);
    }

    [Theory]
    [InlineData("Window")]
    [InlineData("Count")]
    public void A_member_with_no_overload_lua_can_call_is_refused_by_name(string member)
    {
        var e = Assert.Throws<ArgumentException>(() => LuaExports.Register(typeof(Spanned), member));
        Assert.Contains(member, e.Message);
    }

    [Theory]
    [InlineData("Slot")]
    [InlineData("Visit")]
    public void A_member_whose_call_stub_cannot_be_built_is_refused_at_registration_not_at_its_first_call(string member)
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<ArgumentException>(() => LuaExports.Register(typeof(RefReturning), "Value", member));
        // Value stands ahead of the refused member, yet the type must stay absent from CS
        // altogether.
        Assert.StartsWith($"RefReturning.{member} cannot be exported to Lua: ", e.Message);
        Assert.Null(state.Eval("return CS.Moonhost.Lua.Tests.RefReturning"));
    }

    [Fact]
    public void Member_maps_exist_before_any_object_and_are_the_ones_objects_use()
    {
        using var state = Lua.NewState();
        // The handle can go at once, because the Lua global keeps the table alive.
        using (var maps = state.MemberMaps(typeof(Plain)))
        {
            state.SetGlobal("maps", maps);
        }
        var r = state.DoString("""
            maps.methods.Triple = function(o) return o.Value * 3 end
            maps.getters.half = function(o) return o.Value / 2 end
            local p = CS.Moonhost.Lua.Tests.Plain()
            return p:Triple(), p.half, p:Double()
            """);
        // Plain starts with Value 5: 5 * 3 is the integer 15, and 5 / 2 is 2.5.
        Assert.Equal(new object?[] { 15L, 2.5, 10L }, r);
    }
}
