/*
 * Uses the current thread's allocation counter to show that calls between host and Lua create no
 * managed garbage once warm, in either direction. Both tests keep one order: a warm-up call, a
 * reading, ten thousand rounds, a second reading, then the assertions, whose own allocations thus
 * stay out of the count.
 */
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

public class AllocationTests
{
    [LuaExport]
    public static class Hot
    {
        [LuaExport]
        public static double Mix(double a, long b, bool c, Widget w) => c ? a + b + w.Size : a;

        [LuaExport]
        public static Widget Same(Widget w) => w;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_calls_with_numbers_booleans_and_known_objects_allocate_nothing(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        LuaExports.Register(typeof(Hot));
        state.SetGlobal("w", new Widget { Size = 1 });
        var loop = (LuaFunction)state.Eval("""
            local H = CS.Moonhost.Lua.Tests.AllocationTests.Hot
            return function(n)
              local s = 0.0
              for i = 1, n do s = H.Mix(s, i, true, H.Same(w)) end
              return s
            end
            """)!;
        // One-time costs of the first calls, such as JIT compilation, fall before the first
        // reading.
        loop.Func<long, double>(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sum = loop.Func<long, double>(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The numbers 1 to 10,000 add up to 50,005,000, and the widget's Size of 1 adds 10,000
        // more, which proves that every round ran.
        Assert.Equal(10_000 * 10_001 / 2 + 10_000.0, sum);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Typed_calls_into_lua_allocate_nothing()
    {
        using var state = Lua.NewState();
        state.DoString("function add(a, b) return a + b end");
        var add = state.GetFunction("add")!;
        add.Func<double, double, double>(1, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double x = 0;
        for (int i = 0; i < 10_000; i++) x = add.Func<double, double, double>(x, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10_000.0, x);
        Assert.Equal(0, allocated);
    }
}
