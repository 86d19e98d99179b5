/*
 * Sends script values through small exported methods and checks that they arrive and return as
 * Lua's own conversion rules demand. FrameCalls is the host side, and CallFrameTests builds
 * one-line scripts that call it and compares value, number subtype or error text. Two tests aim at
 * the stack itself: one lets a callback grow it in the middle of a host call, the other fills the
 * room that CheckStack granted.
 */
using System.Runtime.InteropServices;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

/// <summary>
/// Number, Integer and Flag hand back their argument unchanged, so a wrong answer comes from the
/// crossing and not from the method.
/// </summary>
[LuaExport]
public static class FrameCalls
{
    [LuaExport]
    public static double Number(double value) => value;

    [LuaExport]
    public static long Integer(long value) => value;

    [LuaExport]
    public static bool Flag(bool value) => value;

    /// <summary>
    /// The defaults make missing arguments visible: Arity(1, 2) gives "1 2 -1".
    /// </summary>
    [LuaExport]
    public static string Arity(long a = -1, long b = -1, long c = -1) => $"{a} {b} {c}";

    /// <summary>
    /// The callback runs after value was read and before the result is pushed, so the Lua stack may
    /// have moved in between.
    /// </summary>
    [LuaExport]
    public static double AfterCallback(Action callback, double value)
    {
        callback();
        return value + 1;
    }
}

/// <summary>
/// Numbers and booleans read and pushed on the Lua stack directly, for host calls: every shape of
/// value, the hand-over to the Lua API for the rest, and stacks that moved under a call.
/// </summary>
public class CallFrameTests
{
    private const string Calls = "local F = CS.Moonhost.Lua.Tests.FrameCalls ";

    [Fact]
    public void The_loaded_library_passes_the_layout_check_on_x64_linux()
    {
        using var state = Lua.NewState();
        // Direct access is expected on x64 Linux unless the environment variable is "1". A failed
        // layout check there fails this test instead of passing unnoticed as a slower path.
        bool expected = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 &&
                        Environment.GetEnvironmentVariable("MOONHOST_LUA_API_VALUES") != "1";
        Assert.Equal(expected, LuaState.UsesDirectFrameAccess);
    }

    public static TheoryData<string, object> Reads => new()
    {
        { "F.Number(2)", 2.0 },
        { "F.Number(-0.5)", -0.5 },
        { "F.Number(math.mininteger)", -9.2233720368547758e18 },
        { "F.Number(math.huge)", double.PositiveInfinity },
        { "F.Number('2.5')", 2.5 },
        { "F.Integer(math.mininteger)", long.MinValue },
        { "F.Integer(3.0)", 3L },
        { "F.Integer(2^53)", 9007199254740992L },
        { "F.Integer('7')", 7L },
        { "F.Flag(true)", true },
        { "F.Flag(false)", false },
        { "F.Flag(nil)", false },
        { "F.Flag()", false },
        { "F.Arity()", "-1 -1 -1" },
        { "F.Arity(1, 2)", "1 2 -1" },
        { "F.Arity(1, 2, 3)", "1 2 3" },
        { "coroutine.wrap(function(a) return F.Number(a) + F.Integer(2) end)(1.5)", 3.5 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Arguments_read_as_the_lua_api_reads_them(string call, object expected)
    {
        foreach (bool luaErrorWrappers in new[] { false, true })
        {
            using var state = Lua.NewState(luaErrorWrappers);
            // The call is written twice because the number's subtype must be asked for inside Lua.
            // For strings and booleans math.type has no useful answer, so it is compared for
            // numbers alone.
            var results = state.DoString(Calls + "return " + call + ", math.type(" + call + ")");
            Assert.Equal(expected, results[0]);
            if (expected is double) Assert.Equal("float", results[1]);
            if (expected is long) Assert.Equal("integer", results[1]);
        }
    }

    [Theory]
    [InlineData("F.Integer(3.5)", "number has no integer representation (argument #1)")]
    [InlineData("F.Number()", "number expected, got no value (argument #1)")]
    [InlineData("F.Number({})", "number expected, got table (argument #1)")]
    [InlineData("F.Flag(1)", "boolean expected, got number (argument #1)")]
    public void Values_of_the_wrong_kind_are_errors(string call, string message)
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<LuaException>(() => state.DoString(Calls + call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_result_lands_on_the_stack_a_callback_grew_and_moved()
    {
        using var state = Lua.NewState();
        // The addition after the inner call rules out a tail call, so deep(20000) really holds
        // that many frames and forces the stack to grow. The results are 1.5 + 1 and 2 + 1, with
        // before as a witness that older locals survived.
        var results = state.DoString(Calls + """
            local function deep(n) if n == 0 then return 0 end return 1 + deep(n - 1) end
            local before = select('#', 1, 2, 3)
            return F.AfterCallback(function() deep(20000) end, 1.5), F.AfterCallback(function() end, 2), before
            """);
        Assert.Equal(new object?[] { 2.5, 3.0, 3L }, results);
        Assert.Equal(0, state.Stack.Top);
    }

    // The stack check answers from the running call's frame while that has the room and asks
    // the library beyond it; what it grants must hold, in a host call and outside one.
    [Theory]
    [InlineData(5)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(3000)]
    public void The_stack_check_grants_the_room_it_promises(int count)
    {
        using var state = Lua.NewState();
        state.RegisterFunction("Fill", L =>
        {
            var stack = new LuaStack(L);
            // Room must be granted before the pushes, and the returned count tells Lua how many of
            // the top values are results.
            if (!stack.CheckStack(count)) return stack.ReturnError("no room");
            for (int i = 1; i <= count; i++) stack.PushInteger(i);
            return count;
        });
        // Summing inside Lua shows that each slot kept its value: a count of 5 gives 15.
        var results = state.DoString("local t = table.pack(Fill()) local s = 0 for i = 1, t.n do s = s + t[i] end return t.n, s");
        Assert.Equal(new object?[] { (long)count, (long)count * (count + 1) / 2 }, results);

        var outside = state.Stack;
        Assert.True(outside.CheckStack(count));
        for (int i = 1; i <= count; i++) outside.PushInteger(i);
        Assert.Equal(count, outside.Top);
        Assert.Equal((long)count, outside.ToInteger(-1));
        outside.Pop(count);
        // Two million slots exceed Lua's usual limit of one million, and the answer must be false,
        // not an error.
        Assert.False(outside.CheckStack(2_000_000));
    }
}
