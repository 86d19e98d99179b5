/*
 * Checks how values change, or stay the same, when they cross between host code and Lua: scalars,
 * byte strings, narrowed integers, enums, collections and table keys. Each test opens a fresh
 * state and sends values through small Lua functions or the exported Calc methods. Some tests read
 * the Lua stack directly; those must leave it at the height they found it, because the state keeps
 * using the same stack for later calls.
 */
using System.Text;
using Moonhost.Lua;

namespace Moonhost.Lua.Tests;

public class ValueTests
{
    public static TheoryData<object?> RoundTrips => new()
    {
        null,
        true,
        false,
        0L,
        long.MaxValue,
        long.MinValue,
        -1L,
        0.5,
        double.MaxValue,
        -0.0,
        double.PositiveInfinity,
        "",
        "text",
        "中文 and ünïcode",
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_come_back_unchanged_through_a_lua_function(object? value)
    {
        using var state = Lua.NewState();
        // Returning math.type beside the value shows which number subtype Lua saw, so a long that
        // had travelled as a float would be caught even though the two compare equal in Lua.
        var identity = (LuaFunction)state.Eval("return function(v) return v, math.type(v) end")!;
        var r = identity.Call(value);
        Assert.Equal(value, r[0]);
        if (value is long) Assert.Equal("integer", r[1]);
        if (value is double) Assert.Equal("float", r[1]);
    }

    [Fact]
    public void Tables_functions_and_host_objects_round_trip_as_the_same_lua_values()
    {
        using var state = Lua.NewState();
        var same = (LuaFunction)state.Eval("local keep = {} return function(v) if keep[1] == nil then keep[1] = v return true end return rawequal(keep[1], v) end")!;
        foreach (var value in new object[] { state.CreateTable(), state.Eval("return print")!, new Widget("w") })
        {
            // Each pass compiles a new closure with its own empty keep. The first call stores the
            // value and the second compares with rawequal, so it is the second call that proves
            // the same Lua value arrives both times.
            var check = (LuaFunction)state.Eval("local keep return function(v) if keep == nil then keep = v return true end return rawequal(keep, v) end")!;
            Assert.Equal(true, check.Call(value)[0]);
            Assert.Equal(true, check.Call(value)[0]);
        }
        Assert.Equal(true, same.Call(1L)[0]);
    }

    public static TheoryData<byte[]> ByteStrings => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0 },
        new byte[] { 1, 0, 2, 0, 0 },
        new byte[] { 0xFF, 0xFE, 0x80, 0xC3 },
        Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(),
    };

    [Theory]
    [MemberData(nameof(ByteStrings))]
    public void Byte_arrays_cross_as_lua_strings_with_every_byte_kept(byte[] data)
    {
        using var state = Lua.NewState();
        var len = (LuaFunction)state.Eval("return function(s) return #s, type(s) end")!;
        var r = len.Call(data);
        // The length operator counts bytes, so { 1, 0, 2, 0, 0 } must give 5: a zero byte neither
        // ends nor shortens the string.
        Assert.Equal((long)data.Length, r[0]);
        Assert.Equal("string", r[1]);

        var reversed = (LuaFunction)state.Eval("return function(s) return CS.Moonhost.Lua.Tests.Calc.Reverse(s) end")!;
        state.SetGlobal("data", data);
        var stack = state.Stack;
        // The height is saved here and put back after each direct read, which drops whatever
        // GetGlobal pushed.
        int top = stack.Top;
        stack.GetGlobal("data");
        // The bytes are copied out while the string is still on the stack, before the next line
        // removes it.
        Assert.Equal(data, stack.ToBytes(-1).ToArray());
        stack.Top = top;
        state.DoString("back = CS.Moonhost.Lua.Tests.Calc.Reverse(data)");
        stack.GetGlobal("back");
        Assert.Equal(data.Reverse().ToArray(), stack.ToByteArray(-1));
        stack.Top = top;

        state.DoString("function echo(s) return s end");
        // This covers the delegate route as well, where the byte array is both argument and
        // result.
        Assert.Equal(data, state.GetDelegate<Func<byte[], byte[]>>("echo")!(data));
    }

    [Fact]
    public void Invalid_utf8_reads_as_replacement_characters_for_text_but_stays_raw_for_bytes()
    {
        using var state = Lua.NewState();
        // Lua reads \255 as a decimal escape for the single byte 0xFF, which can never occur in
        // valid UTF-8. Read as text it becomes U+FFFD; read as bytes it stays 0xFF.
        state.DoString("s = 'a\\255b'");
        Assert.Equal("a\uFFFDb", state.GetGlobal("s"));
        var stack = state.Stack;
        stack.GetGlobal("s");
        Assert.Equal(new byte[] { 0x61, 0xFF, 0x62 }, stack.ToByteArray(-1));
        stack.Pop(1);
    }

    [Fact]
    public void Numbers_read_as_text_use_lua_formatting_and_are_not_converted_in_place()
    {
        using var state = Lua.NewState();
        var stack = state.Stack;
        stack.PushNumber(1.0);
        Assert.Equal("1.0", stack.ToText(-1));
        // Lua's own lua_tolstring turns a number on the stack into a string where it lies, which
        // can upset a later table traversal. The slot must therefore still be a number after
        // ToText.
        Assert.Equal(LuaType.Number, stack.Type(-1));
        stack.Pop(1);
        Assert.Equal("hi 1.0;", state.Eval("return CS.Moonhost.Lua.Tests.Calc.Greet(1.0)"));
    }

    /// <summary>
    /// The low 32 bits are kept and reread in the target type. 2^31 sets only bit 31, which is
    /// int.MinValue when signed; 2^32 + 5 loses its bit 32 and leaves 5; -1 read as unsigned is
    /// 4294967295. Lua's ^ yields a float, so these cases also show that whole floats are accepted.
    /// </summary>
    public static TheoryData<string, long> Narrowing => new()
    {
        { "Narrow(2^31)", int.MinValue },
        { "Narrow(2^32 + 5)", 5 },
        { "Narrow(-1)", -1 },
        { "Narrow(7.0)", 7 },
        { "Narrow('12')", 12 },
        { "NarrowUnsigned(-1)", uint.MaxValue },
        { "NarrowUnsigned(2^32 + 3)", 3 },
    };

    [Theory]
    [MemberData(nameof(Narrowing))]
    public void Integers_narrow_to_their_low_bits(string call, long expected)
    {
        using var state = Lua.NewState();
        // math.tointeger yields Lua's integer subtype, so the result arrives as a long and can be
        // compared with the expected one.
        Assert.Equal(expected, state.Eval("return math.tointeger(CS.Moonhost.Lua.Tests.Calc." + call + ")"));
    }

    [Fact]
    public void A_fractional_number_for_an_integer_parameter_is_an_error()
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Calc.Narrow(1.5)"));
        Assert.Contains("no integer representation", e.Message);
    }

    [Fact]
    public void Enums_are_integers_both_ways_and_their_tables_hold_the_values()
    {
        using var state = Lua.NewState();
        var r = state.DoString("local S = CS.Moonhost.Lua.Tests.Shade return S.Dark, S.Light, CS.Moonhost.Lua.Tests.Calc.Invert(S.Dark)");
        // Enum values arrive as longs, and Invert takes Dark as 1 and answers 7, the value of
        // Light.
        Assert.Equal(new object?[] { 1L, 7L, 7L }, r);
    }

    [Fact]
    public void Lists_and_maps_returned_by_host_calls_become_fresh_tables()
    {
        using var state = Lua.NewState();
        // Calling Names twice and comparing with rawequal shows that each call builds its own
        // table. Count covers the other direction, from a Lua table to a host parameter.
        var r = state.DoString("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local a, b = C.Names(), C.Names()
            local ids = C.Ids()
            return #a, a[1], a[3], rawequal(a, b), ids.x, ids.y, C.Count({ 'p', 'q' })
            """);
        Assert.Equal(new object?[] { 3L, "a", "c", false, 1L, 2L, 2L }, r);
    }

    // Lua raises on these keys; from host code that error would unwind through managed frames
    // (or, outside any protected call, abort the process) instead of reaching the caller.
    [Fact]
    public void Nil_and_NaN_keys_are_refused_with_an_exception_and_the_state_stays_usable()
    {
        using var state = Lua.NewState();
        var t = state.CreateTable();
        // Taken after the table is created, so the comparison near the end shows that none of the
        // refused writes left anything on the stack.
        int top = state.Stack.Top;
        Assert.Throws<ArgumentException>(() => t[double.NaN] = 1L);

        var identity = (LuaFunction)state.Eval("return function(x) return x end")!;
        // Here the bad key sits in a dictionary that is turned into a table while the arguments
        // are passed, and the refusal surfaces as a LuaScriptError rather than an
        // ArgumentException.
        var e = Assert.Throws<LuaScriptError>(() => identity.Call(new Dictionary<double, long> { [double.NaN] = 1 }));
        Assert.Contains("key", e.Message);

        var stack = state.Stack;
        t.Push(stack.Handle);
        stack.PushNil();
        stack.PushInteger(1);
        // With table, nil key and value pushed, -3 addresses the table. The refused RawSet must
        // still remove key and value: the height goes from top + 3 to top + 1, and the Pop below
        // takes the table off.
        Assert.Throws<ArgumentException>(() => stack.RawSet(-3));
        stack.Pop(1);

        Assert.Equal(top, stack.Top);
        // A fractional key that is not NaN is legal, so the same table must still accept it.
        t[1.5] = "kept";
        Assert.Equal("kept", t[1.5]);
        Assert.Equal(2L, state.Eval("return 1 + 1"));
    }
}
