/*
 * Drives Guarded from Lua to show that members used on a broken object raise a LuaException naming
 * the type and the member as the script wrote it. Uses supplies the cases, each run with and
 * without the error wrappers. The other tests cover overloaded calls and the members the check
 * leaves alone.
 */
namespace Moonhost.Lua.Tests;

public class ReceiverCheckTests
{
    private const string Position = "[string \"guard\"]:2: ";

    public static TheoryData<bool, string, string, string> Uses()
    {
        var data = new TheoryData<bool, string, string, string>();
        foreach (var wrappers in new[] { false, true })
        {
            data.Add(wrappers, "local v = o.Label", "Label", Position);
            data.Add(wrappers, "local v = o.label", "label", Position);
            data.Add(wrappers, "local v = o.Count", "Count", Position);
            // An empty position matches the start of any message, so the assignment rows check
            // only how the message ends.
            data.Add(wrappers, "o.label = 'x'", "label", "");
            data.Add(wrappers, "o.Count = 2", "Count", "");
            data.Add(wrappers, "local v = o:Add(1)", "Add", Position);
            data.Add(wrappers, "local v = o.Id", "Id", Position);
            data.Add(wrappers, "o:Ping()", "Ping", Position);
            data.Add(wrappers, "local v = o:Twice('a')", "Twice", Position);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_member_used_on_an_object_the_check_rejects_is_a_lua_error_naming_it_as_written(bool luaErrorWrappers, string code, string member, string position)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // The same code first runs on an unbroken object, so the later failure can come only from
        // setting Broken. The object is a global because separate chunks share no locals.
        state.DoString($"o = CS.Moonhost.Lua.Tests.Guarded()\n{code}", "guard");

        state.DoString("o.Broken = true");
        var e = Assert.Throws<LuaException>(() => state.DoString($"\n{code}", "guard"));

        Assert.StartsWith(position, e.Message);
        Assert.EndsWith($"the Moonhost.Lua.Tests.Guarded is broken; '{member}' cannot be used", e.Message);
    }

    [Fact]
    public void The_check_answers_before_overloads_are_chosen()
    {
        using var state = Lua.NewState();
        // A table fits neither Add(long) nor Add(string), so choosing an overload first would
        // produce a different error.
        var e = Assert.Throws<LuaException>(() => state.DoString("local o = CS.Moonhost.Lua.Tests.Guarded() o.Broken = true return o:Add({})"));
        Assert.EndsWith("is broken; 'Add' cannot be used", e.Message);
    }

    [Fact]
    public void Static_members_exempt_members_and_the_unchecked_base_type_ignore_the_check()
    {
        using var state = Lua.NewState();
        var r = state.DoString("""
            local T = CS.Moonhost.Lua.Tests.Guarded
            local o = T()
            o.Broken = true
            local b = CS.Moonhost.Lua.Tests.GuardBase()
            b.Id = 8
            return o.Broken, T.IsBroken(o), T.Made, rawequal(o, o), tostring(o) ~= nil, b.Id, b:Ping()
            """);
        Assert.Equal(new object?[] { true, true, 3L, true, true, 8L, "pong" }, r);
    }
}
