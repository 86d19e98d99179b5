using Moonhost.Lua;

namespace Moonhost.Lua.Tests;

public class ExportTests
{
    [Fact]
    public void Static_methods_are_reached_through_the_CS_namespace_path()
    {
        using var state = Lua.NewState();
        Assert.Equal(6.5, state.Eval("return CS.Moonhost.Lua.Tests.Calc.Add3(1, 2, 3.5)"));
    }

    [Fact]
    public void A_host_exception_is_a_catchable_lua_error_and_the_stack_stays_balanced()
    {
        using var state = Lua.NewState();
        int top = state.Stack.Top;
        var r = state.DoString("""
            local Calc = CS.Moonhost.Lua.Tests.Calc
            local ok, e = pcall(Calc.Fail, "it broke")
            local again = Calc.Add3(1, 1, 1)
            return ok, e, again, select('#', pcall(Calc.Fail, "x"))
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("it broke", (string)r[1]!);
        Assert.Equal(3.0, r[2]);
        Assert.Equal(2L, r[3]);
        Assert.Equal(top, state.Stack.Top);
    }

    [Fact]
    public void An_uncaught_host_exception_reaches_the_host_with_its_text_and_the_line()
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<LuaException>(() => state.DoString("\nCS.Moonhost.Lua.Tests.Calc.Fail('deep')", "main"));
        Assert.Equal("[string \"main\"]:2: InvalidOperationException: deep", e.Message);
    }

    [Fact]
    public void A_wrong_argument_type_is_a_lua_error_naming_the_member()
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Calc.Add3(1, 'x', 2)"));
        Assert.Contains("Calc.Add3: number expected, got string (argument #2)", e.Message);
    }
}
