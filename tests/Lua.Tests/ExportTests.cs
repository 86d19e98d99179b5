/*
 * Runs scripts against exported host types and checks results, error texts and the stack
 * afterwards. ExportTests covers the path of a call: first use, use from several threads, and host
 * exceptions turned into Lua errors. MemberTests covers what a script can do with members, then
 * the identity and lifetime of the userdata that stand for host objects. ErrorPathTests raises
 * host errors beneath coroutines and library functions. Tests that take luaErrorWrappers run in
 * both modes and expect the same outcome.
 */
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

public class ExportTests
{
    [Fact]
    public void Static_methods_are_reached_through_the_CS_namespace_path()
    {
        using var state = Lua.NewState();
        Assert.Equal(6.5, state.Eval("return CS.Moonhost.Lua.Tests.Calc.Add3(1, 2, 3.5)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_member_answers_alike_through_its_first_calls_and_after_its_stub_is_compiled(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // Each round joins its answers into one string, including the text of a caught host
        // exception, so a difference in any result or message between early and later calls shows
        // up.
        var answers = state.DoString("""
            local R = CS.Moonhost.Lua.Tests.Repeated
            local seen = {}
            for i = 1, 12 do
              local total = 0
              local ok, e = pcall(R.Split, -3, total)
              local text, half, sum = R.Split(7, 10)
              seen[#seen + 1] = table.concat({ tostring(ok), e, text, half, sum, R.Pick(1), R.Pick("x") }, "|")
            end
            return table.unpack(seen)
            """);

        Assert.Equal(12, answers.Length);
        Assert.All(answers, a => Assert.Equal(answers[0], a));
        // Equal answers could still be equally wrong, so the first is checked as well: half of 7
        // is 3, and 7 + 10 is 17.
        Assert.Matches(@"^false\|.*ArgumentOutOfRangeException: negative.*\|evenFalse\|3\|17\|long\|string$", (string)answers[0]!);
    }

    [Fact]
    public void Members_first_called_from_states_on_several_threads_at_once_all_answer()
    {
        const int Threads = 8;
        // The barrier counts one signal per thread, so its size must match the number of threads
        // or all would wait forever. It is passed after the state is built, to bring the first
        // calls close together.
        using var start = new Barrier(Threads);
        var results = new object?[Threads][];
        var workers = Enumerable.Range(0, Threads).Select(k => new Thread(() =>
        {
            // Odd threads use the wrappers and even ones do not, so both modes meet the same
            // members at once.
            using var state = Lua.NewState(luaErrorWrappers: k % 2 == 1);
            start.SignalAndWait();
            try
            {
                results[k] = state.DoString($"""
                    local o = CS.Moonhost.Lua.Tests.FirstCalled({k})
                    o.Seed = o.Seed + 1
                    return o:Mix(2), o:Mix("s"), o.Seed
                    """);
            }
            catch (LuaException e)
            {
                // A script error takes the place of the results and thus appears in the comparison
                // below.
                results[k] = [e.Message];
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        for (int k = 0; k < Threads; k++)
            Assert.Equal(new object?[] { (k + 1) * 31L + 2, "s" + (k + 1), k + 1L }, results[k]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_exception_is_a_catchable_lua_error_and_the_stack_stays_balanced(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        int top = state.Stack.Top;
        // The select at the end counts what a failed pcall returns: false and the message, with no
        // stray value. Calling Add3 after the failure shows that host calls still work.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_uncaught_host_exception_reaches_the_host_with_its_text_and_the_line(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        var e = Assert.Throws<LuaException>(() => state.DoString("\nCS.Moonhost.Lua.Tests.Calc.Fail('deep')", "main"));
        Assert.Equal("[string \"main\"]:2: InvalidOperationException: deep", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_argument_type_is_a_lua_error_naming_the_member(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        var e = Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Calc.Add3(1, 'x', 2)"));
        // Arguments are counted from one, so the string in second place is #2.
        Assert.Contains("Calc.Add3: number expected, got string (argument #2)", e.Message);
    }
}

public class MemberTests
{
    /// <summary>
    /// The choice goes by Lua's own type: 2^53 is a float even though its value is whole, and '1'
    /// stays a string. A FancyWidget is taken by the overload for its base type.
    /// </summary>
    public static TheoryData<string, string> Overloads => new()
    {
        { "Kind(1)", "integer" },
        { "Kind(1.5)", "float" },
        { "Kind(2^53)", "float" },
        { "Kind('1')", "string" },
        { "Kind(true)", "boolean" },
        { "Kind(CS.Moonhost.Lua.Tests.Widget())", "widget" },
        { "Kind(CS.Moonhost.Lua.Tests.FancyWidget())", "widget" },
        { "Kind(1, 2)", "two integers" },
        { "Kind({})", "table" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Overloads_are_chosen_by_lua_argument_types_and_count(string call, string expected)
    {
        using var state = Lua.NewState();
        Assert.Equal(expected, state.Eval("return CS.Moonhost.Lua.Tests.Calc." + call));
    }

    [Fact]
    public void No_matching_overload_is_an_error_listing_the_argument_types()
    {
        using var state = Lua.NewState();
        var e = Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Calc.Kind(print)"));
        // The function print fits none of the overloads, and the message has to give both the
        // count and the Lua type.
        Assert.Contains("no overload of Calc.Kind takes these 1 argument(s) (function)", e.Message);
    }

    [Fact]
    public void Params_out_ref_and_optional_parameters()
    {
        using var state = Lua.NewState();
        // TryHalve returns its out value as a second result. It is called in statements of its own
        // because Lua cuts a call in the middle of a list down to one value, which would lose the
        // half.
        var r = state.DoString("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local ok1, h1 = C.TryHalve(10)
            local ok2, h2 = C.TryHalve(7)
            return C.Sum(), C.Sum(1, 2, 3), C.Join('h'), C.Join('h', 'a', 'b'),
                   ok1, h1, ok2, h2, C.Twice(21), C.Greet(), C.Greet('bo', 2)
            """);
        Assert.Equal(new object?[] { 0L, 6L, "h:", "h:a,b", true, 5L, false, 3L, 42L, "hi you;", "hi bo;hi bo;" }, r);
    }

    [Fact]
    public void Properties_and_fields_read_and_write_with_dot_and_colon_syntax()
    {
        using var state = Lua.NewState();
        // Counter is static and outlives the state, so it is set to zero before the script adds 5.
        Calc.Counter = 0;
        var r = state.DoString("""
            local C = CS.Moonhost.Lua.Tests.Calc
            C.Counter = C.Counter + 5
            local w = CS.Moonhost.Lua.Tests.Widget('knob')
            w.Size = 3
            w.Name = w.Name .. '!'
            return C.Counter, C.Version, w:Describe('> '), w.Size, CS.Moonhost.Lua.Tests.Widget.Shared.Name
            """);
        Assert.Equal(new object?[] { 5L, "1.0", "> knob!3", 3L, "shared" }, r);
        Assert.Equal(5, Calc.Counter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_a_read_only_or_unknown_member_is_an_error(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // The first write targets an existing member of a type, the second an unknown name on an
        // object, and both must name the member.
        Assert.Contains("no writable member 'Version'", Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Calc.Version = 'x'")).Message);
        Assert.Contains("no writable member 'Nope'", Assert.Throws<LuaException>(() => state.DoString("CS.Moonhost.Lua.Tests.Widget().Nope = 1")).Message);
    }

    [Fact]
    public void Calling_an_instance_method_with_a_dot_says_to_use_a_colon()
    {
        using var state = Lua.NewState();
        // With a dot, 'x' arrives in the place of the object, so the call must fail with a message
        // that names the method.
        var e = Assert.Throws<LuaException>(() => state.DoString("local w = CS.Moonhost.Lua.Tests.Widget() w.Describe('x')"));
        Assert.Contains("Widget.Describe", e.Message);
    }

    [Fact]
    public void Types_nested_in_an_exported_type_are_reached_through_it()
    {
        using var state = Lua.NewState();
        // The enum value reaches Lua as the integer 1, and that integer is accepted again when it
        // is assigned to State.
        var r = state.DoString("local W = CS.Moonhost.Lua.Tests.Widget local w = W() w.State = W.Mode.Busy return W.Mode.Busy, w.State, W.Shared.Name");
        Assert.Equal(new object?[] { 1L, 1L, "shared" }, r);
    }

    [Fact]
    public void Structs_are_values_whose_members_read_but_do_not_write()
    {
        using var state = Lua.NewState();
        // Two equal points are separate userdata, so == is true while rawequal is false. The write
        // sits in a pcall so that the script can go on and return its message.
        var r = state.DoString("""
            local P = CS.Moonhost.Lua.Tests.Point
            local a, b = P(3, 4), P(3, 4)
            local ok, e = pcall(function() a.X = 1 end)
            return a.X, a.Y, a:Length(), a == b, rawequal(a, b), ok, e
            """);
        Assert.Equal(3.0, r[0]);
        Assert.Equal(4.0, r[1]);
        Assert.Equal(5.0, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(false, r[5]);
        Assert.Contains("no writable member 'X'", (string)r[6]!);
        Assert.Equal(new Point(3, 4), state.Eval("return CS.Moonhost.Lua.Tests.Point(3, 4)"));
    }

    [Fact]
    public void Derived_types_see_their_base_members()
    {
        using var state = Lua.NewState();
        // Name and Size come from Widget and Sparkle from the derived type.
        Assert.Equal("*f*3", state.Eval("local f = CS.Moonhost.Lua.Tests.FancyWidget() f.Name = 'f' f.Size = 3 return f:Sparkle() .. f.Size"));
    }

    [Fact]
    public void A_listed_type_exports_exactly_its_list()
    {
        using var state = Lua.NewState();
        // Reading the unlisted Hidden gives nil, not an error, whereas registering an unknown name
        // throws.
        var r = state.DoString("local p = CS.Moonhost.Lua.Tests.Plain() return p.Value, p:Double(), p.Hidden");
        Assert.Equal(new object?[] { 5L, 10L, null }, r);
        Assert.Throws<ArgumentException>(() => LuaExports.Register(typeof(Plain), "Missing"));
    }

    [Fact]
    public void The_same_host_object_gives_the_same_userdata_even_when_destroyed()
    {
        using var state = Lua.NewState();
        var w = new Widget("one");
        state.SetGlobal("a", w);
        state.SetGlobal("b", w);
        w.Destroyed = true;
        // Self sends the object through a host call and back, which must end in the same userdata.
        // Destroyed is set beforehand to show that neither identity nor member access depends on
        // it.
        var r = state.DoString("return rawequal(a, b), rawequal(a, a:Self()), a.Destroyed, a.Name, tostring(a) ~= nil");
        Assert.Equal(new object?[] { true, true, true, "one", true }, r);
        Assert.Same(w, state.GetGlobal("a"));
    }

    [Fact]
    public void A_collected_userdata_releases_its_host_object()
    {
        using var state = Lua.NewState();
        // Each widget is unreachable once its round ends, so a full collection must bring the
        // count to zero. The one held by a global must then survive the same collection.
        state.DoString("for i = 1, 100 do local w = CS.Moonhost.Lua.Tests.Widget() end");
        state.CollectGarbage();
        Assert.Equal(0, state.HostObjectCount);
        var w = new Widget("kept");
        state.SetGlobal("k", w);
        state.CollectGarbage();
        Assert.Equal(1, state.HostObjectCount);
        Assert.Same(w, state.GetGlobal("k"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stream_of_fresh_objects_keeps_the_heap_and_the_object_table_small(bool ticking)
    {
        using var state = Lua.NewState();
        state.DoString("last = nil function onWidget(w) last = w.Name end");
        var onWidget = state.GetFunction("onWidget")!.ToDelegate<Action<Widget>>();
        // Lua keeps just the last name, so all 200,000 widgets become garbage as the loop goes.
        // With ticking, Tick runs after each thousand calls; without it, the calls alone must keep
        // the numbers down.
        for (int i = 0; i < 200_000; i++)
        {
            onWidget(new Widget("w"));
            if (ticking && i % 1000 == 999) state.Tick();
        }
        // Without a full collection: only what the ordinary incremental cycles and ticks freed.
        Assert.InRange(state.HostObjectCount, 1, 10_000);
        // collectgarbage('count') answers in kilobytes, so the limit is 4 MB.
        Assert.InRange(Convert.ToDouble(state.Eval("return collectgarbage('count')")), 0, 4096);
    }

    [Fact]
    public void A_userdata_a_script_finalizer_brings_back_reads_as_nil_never_as_a_later_object()
    {
        using var state = Lua.NewState();
        state.SetGlobal("doomed", new Widget("old"));
        // The widget's userdata is reachable through the table alone when both become garbage. The
        // table's finalizer then stores it in a global, so the script holds a userdata whose host
        // object has been let go.
        state.DoString("""
            setmetatable({ w = doomed }, { __gc = function(t) back = t.w end })
            doomed = nil
            """);
        state.CollectGarbage();
        var later = new Widget("new");
        // This object enters after the old one was released. If the revived userdata could pick it
        // up, the script would silently act on the wrong object, so back must differ from fresh
        // and read as null.
        state.SetGlobal("fresh", later);
        var r = state.DoString("return type(back), back == fresh");
        Assert.Equal(new object?[] { "userdata", false }, r);
        Assert.Null(state.GetGlobal("back"));
        Assert.Same(later, state.GetGlobal("fresh"));
    }

    [Fact]
    public void Userdata_of_a_type_with_no_exports_is_an_opaque_reference()
    {
        using var state = Lua.NewState();
        var o = new Random();
        state.SetGlobal("r", o);
        Assert.Equal("userdata", state.Eval("return type(r)"));
        // Random does have a Next method, but without an export it reads as nil, while the
        // reference itself comes back to the host unchanged.
        Assert.Null(state.Eval("return r.Next"));
        Assert.Same(o, state.GetGlobal("r"));
    }
}

public class ErrorPathTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_errors_raised_in_coroutines_and_under_library_callers_are_ordinary_errors(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        int top = state.Stack.Top;
        // The error has to leave three different callers: a coroutine, which ends up dead, the
        // comparison function of table.sort, and string.gsub, which calls Fail directly. The
        // pattern %w matches one character at a time, so Fail first gets "a", and that is the text
        // expected below.
        var r = state.DoString("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local co = coroutine.create(function() C.Fail('in coroutine') end)
            local ok1, e1 = coroutine.resume(co)
            local ok2, e2 = pcall(table.sort, { 3, 1, 2 }, function(a, b) return C.Fail('in sort') end)
            local ok3, e3 = pcall(string.gsub, 'abc', '%w', C.Fail)
            return ok1, e1, coroutine.status(co), ok2, e2, ok3, e3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("in coroutine", (string)r[1]!);
        Assert.Equal("dead", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("in sort", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("InvalidOperationException: a", (string)r[6]!);
        Assert.Equal(top, state.Stack.Top);
    }

    [Fact]
    public void Host_functions_raise_through_the_native_trampoline_where_it_exists()
    {
        using var state = Lua.NewState();
        // Whether errors are raised natively depends on the platform, so the expected value is
        // asked for, not fixed. With wrappers requested the answer must be false everywhere.
        Assert.Equal(Native.ErrorTrampoline.IsSupported, state.RaisesNatively);
        using var wrapped = Lua.NewState(luaErrorWrappers: true);
        Assert.False(wrapped.RaisesNatively);
    }
}
