/*
 * Covers what passes between host and Lua by reference, and how states hold up under strain. Lua
 * functions become delegates that the host may call later, and wrappers such as LuaTable hold
 * registry references until they are released. Disposing or finalizing a wrapper queues the
 * release, and Tick on the state carries it out. The robustness tests add threads, garbage
 * collections and deep nesting, and often finish with a simple script to show that the state is
 * still usable.
 */
using Moonhost.Lua;

namespace Moonhost.Lua.Tests;

public class CallbackTests
{
    [Fact]
    public void A_lua_function_passed_for_a_delegate_becomes_that_delegate()
    {
        using var state = Lua.NewState();
        Assert.Equal(12L, state.Eval("return CS.Moonhost.Lua.Tests.Calc.Apply(function(x) return x * 3 end, 4)"));
    }

    [Fact]
    public void A_lua_error_inside_a_delegate_called_by_the_host_is_a_LuaException_with_a_traceback()
    {
        using var state = Lua.NewState();
        // Store keeps the delegate in a static property, so it is called below after the script
        // has ended, with no Lua caller to catch the error. The inner function has a name so that
        // the traceback can be checked for it.
        state.DoString("CS.Moonhost.Lua.Tests.Calc.Store(function(s) local function deeper() error('bad ' .. s) end deeper() end)", "setup");
        var stored = Calc.Stored!;
        int top = state.Stack.Top;
        var e = Assert.Throws<LuaException>(() => stored("input"));
        Assert.Contains("bad input", e.Message);
        Assert.Contains("deeper", e.LuaTraceback);
        Assert.Equal(top, state.Stack.Top);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lua_error_inside_a_delegate_called_from_a_host_call_is_catchable_in_lua(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // The error crosses twice: out of the Lua function into Apply, then from the host call
        // back to pcall, which must return false and the text.
        var r = state.DoString("return pcall(CS.Moonhost.Lua.Tests.Calc.Apply, function() error('inner failure') end, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner failure", (string)r[1]!);
    }

    [Fact]
    public void A_delegate_made_from_a_lua_function_goes_back_to_lua_as_that_function()
    {
        using var state = Lua.NewState();
        // rawequal accepts the very same function alone, so a new wrapper around the delegate
        // would fail.
        var r = state.DoString("""
            local f = function() end
            local C = CS.Moonhost.Lua.Tests.Calc
            C.Store(f)
            return rawequal(C.Stored, f)
            """);
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void Dropped_references_are_released_only_on_the_tick()
    {
        using var state = Lua.NewState();
        int before = state.CountRegistryReferences();
        // Fifty functions are dropped for the finalizer and fifty tables are kept for Dispose, so
        // both ways of letting go are counted together as 100.
        MakeGarbage(state, 50);
        var kept = Enumerable.Range(0, 50).Select(_ => (LuaTable)state.Eval("return {}")!).ToList();
        Assert.Equal(before + 100, state.CountRegistryReferences());

        foreach (var t in kept) t.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The registry count has not moved yet: finalizers run on another thread, and a Lua state
        // must not be used from two threads at once.
        Assert.Equal(100, state.PendingReleases);
        Assert.Equal(before + 100, state.CountRegistryReferences());

        Assert.Equal(100, state.Tick());
        Assert.Equal(before, state.CountRegistryReferences());
        Assert.Equal(0, state.PendingReleases);
    }

    /// <summary>
    /// A method of its own, so that no local or temporary in the test keeps the functions reachable
    /// when the collection runs.
    /// </summary>
    private static void MakeGarbage(LuaState state, int n)
    {
        for (int i = 0; i < n; i++) _ = (LuaFunction)state.Eval("return function() end")!;
    }

    [Fact]
    public void Releases_queued_from_other_threads_are_drained_by_the_owner()
    {
        using var state = Lua.NewState();
        int before = state.CountRegistryReferences();
        var tables = Enumerable.Range(0, 64).Select(_ => (LuaTable)state.Eval("return {}")!).ToArray();
        // The tables are disposed on pool threads, and Tick on the test's thread must find all 64.
        Parallel.ForEach(tables, t => t.Dispose());
        Assert.Equal(64, state.Tick());
        Assert.Equal(before, state.CountRegistryReferences());
    }

    [Fact]
    public void A_closed_state_drops_its_queue()
    {
        // No using here, because the state has to close before the table is disposed. The late
        // release must then neither queue up nor make Tick fail.
        var state = Lua.NewState();
        var t = (LuaTable)state.Eval("return {}")!;
        state.Dispose();
        t.Dispose();
        Assert.Equal(0, state.PendingReleases);
        Assert.Equal(0, state.Tick());
    }
}

public class RobustnessTests
{
    [Fact]
    public void A_second_state_on_another_thread_runs_independently()
    {
        using var main = Lua.NewState();
        main.DoString("x = 'main'");
        object? workerX = "unset";
        object? workerSum = null;
        // An exception that escaped the thread would end the test process, so it is carried over
        // and asserted after the join.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                using var second = Lua.NewState();
                second.DoString("x = 'worker'");
                workerSum = second.Eval("local s = 0 for i = 1, 200000 do s = s + CS.Moonhost.Lua.Tests.Calc.Add3(i, 0, 0) end return s");
                workerX = second.GetGlobal("x");
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        var mainSum = main.Eval("local s = 0 for i = 1, 200000 do s = s + CS.Moonhost.Lua.Tests.Calc.Add3(i, 1, 0) end return s");
        worker.Join();
        Assert.Null(failure);
        // The numbers 1 to 200,000 add up to 20,000,100,000. The main state adds 1 more per round,
        // so swapped or shared results would show.
        Assert.Equal(20000100000.0, workerSum);
        Assert.Equal(20000300000.0, mainSum);
        Assert.Equal("worker", workerX);
        Assert.Equal("main", main.GetGlobal("x"));
    }

    // Collections requested by another thread catch the script thread at every point of a host
    // call, its way back to Lua included. A host call that returned to Lua in the wrong mode for a
    // collection makes the next host call end the process (the binding layer always builds
    // optimised, which is where the fault shows).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_calls_survive_collections_from_another_thread(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // Raw is a plain registered function and Add3 an exported method, so the loop returns to
        // Lua from both kinds of host call. Each round adds 1.
        state.RegisterFunction("Raw", L =>
        {
            new LuaStack(L).PushInteger(1);
            return 1;
        });
        // Declared after the state, so it is disposed first and its thread has stopped before the
        // state closes.
        using var pressure = new CollectionPressure();
        var sum = state.Eval("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local s = 0
            for i = 1, 200000 do s = C.Add3(s, Raw(), 0) end
            return s
            """);
        Assert.Equal(200000.0, sum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_thousand_nested_lua_calls_through_host_calls_work(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // The inner down call is an argument and finishes before Add3 starts. The depth therefore
        // lies in Lua frames, and no host call is held open while it grows.
        var r = state.Eval("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local function down(n) if n == 0 then return 0 end return C.Add3(down(n - 1), 1, 0) end
            return down(10000)
            """);
        Assert.Equal(10000.0, r);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nesting_through_the_host_deeper_than_lua_allows_is_an_ordinary_error(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        int top = state.Stack.Top;
        // Here Apply stays open at every level, so host frames pile up and Lua's limit on nested
        // calls is reached. The final down(50) shows that moderate nesting still works after the
        // failure.
        var r = state.DoString("""
            local C = CS.Moonhost.Lua.Tests.Calc
            local function down(n) if n == 0 then return 0 end return C.Apply(down, n - 1) end
            local ok, e = pcall(down, 10000)
            return ok, e, down(50)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);
        Assert.Equal(0L, r[2]);
        Assert.Equal(top, state.Stack.Top);
    }

    [Fact]
    public void Runaway_recursion_is_an_ordinary_error()
    {
        using var state = Lua.NewState();
        // The addition keeps this from being a tail call, which would loop forever without using
        // stack.
        var e = Assert.Throws<LuaException>(() => state.DoString("local function f() return 1 + f() end f()"));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(2L, state.Eval("return 1 + 1"));
    }

    [Fact]
    public void Deep_tables_cross_without_crashing()
    {
        using var state = Lua.NewState();
        var deep = (LuaTable)state.Eval("local t = {} local root = t for i = 1, 10000 do t.next = {} t = t.next end return root")!;
        int depth = 0;
        // Each index step brings back one further table, so the depth of the whole costs the host
        // no recursion.
        for (var t = deep; t["next"] is LuaTable next; t = next) depth++;
        Assert.Equal(10000, depth);

        object nested = new List<object>();
        for (int i = 0; i < 10000; i++) nested = new List<object> { nested };
        var f = (LuaFunction)state.Eval("return function(t) return t end")!;
        // In the other direction a list nested 10,000 deep must be refused with an error that can
        // be caught, since running out of host stack would end the process.
        var e = Assert.Throws<LuaScriptError>(() => f.Call(nested));
        Assert.Contains("nested deeper", e.Message);
        Assert.Equal(2L, state.Eval("return 1 + 1"));
    }
}
