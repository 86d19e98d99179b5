/*
 * Checks how a state reports the tables, functions and delegates that host code holds, and what
 * becomes of them when the state closes. Keeper takes callbacks and data from scripts, which gives
 * references whose origin is an exported member; other references are made directly from C#. The
 * closing tests follow the warning sent to LuaLog.Sink, the collection of a closed state, and the
 * exception raised by later use.
 */
using System.Runtime.CompilerServices;
using Moonhost.Lua;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

/// <summary>Holds what scripts hand it, the way host objects keep callbacks and data.</summary>
[LuaExport]
public class Keeper
{
    [LuaExport]
    public Keeper()
    {
    }

    /// <summary>
    /// Neither this property nor Data carries LuaExport; scripts fill them through Listen and Keep,
    /// whose parameter names then appear in the listed origins.
    /// </summary>
    public Action? Callback { get; private set; }

    public LuaTable? Data { get; private set; }

    [LuaExport]
    public LuaFunction? Handler { get; set; }

    [LuaExport]
    public void Listen(Action callback) => Callback = callback;

    [LuaExport]
    public void Keep(LuaTable data) => Data = data;
}

public class ReferenceDiagnosticsTests
{
    [Fact]
    public void References_name_the_exported_member_and_parameter_that_took_them_and_where_a_function_was_defined()
    {
        using var state = Lua.NewState();
        state.DoString("""
            keeper = CS.Moonhost.Lua.Tests.Keeper()
            keeper:Listen(function() end)
            keeper:Keep({})
            keeper.Handler = function() end
            """, "=setup");

        var listed = state.References(sourceLines: true);
        Assert.Equal(state.Name, listed.StateName);
        Assert.Equal(
            [
                (LuaReferenceKind.Delegate, "Moonhost.Lua.Tests.Keeper.Listen(callback)", "setup:2"),
                (LuaReferenceKind.Table, "Moonhost.Lua.Tests.Keeper.Keep(data)", null),
                (LuaReferenceKind.Function, "Moonhost.Lua.Tests.Keeper.Handler", "setup:4"),
            ],
            listed.References.Select(r => (r.Kind, r.Origin, r.Source)).ToArray());
        Assert.Equal(1, listed.HostObjects);
        // Any thread may list them without the Lua lookup.
        Assert.All(state.References().References, r => Assert.Null(r.Source));
    }

    [Fact]
    public void A_reference_made_by_host_code_names_its_caller_and_leaves_the_listing_when_dropped()
    {
        using var state = Lua.NewState();
        state.DoString("function f() end");
        // Records the line of the GetFunction call just below, with CreateTable on the line after.
        // Putting anything between these three statements breaks the expected origins.
        int line = Line() + 1;
        var f = state.GetFunction("f")!;
        var t = state.CreateTable();
        string here = nameof(A_reference_made_by_host_code_names_its_caller_and_leaves_the_listing_when_dropped);
        Assert.Equal(
            [$"{here} (ReferenceDiagnosticsTests.cs:{line})", $"{here} (ReferenceDiagnosticsTests.cs:{line + 1})"],
            state.References().References.Select(r => r.Origin));

        // Dispose removes the entry from the listing at once, but the release itself stays pending
        // until Tick carries it out.
        f.Dispose();
        var listed = state.References();
        Assert.Equal([t.Reference], listed.References.Select(r => r.Slot));
        Assert.Equal(1, listed.PendingReleases);
        state.Tick();
        Assert.Equal(0, state.References().PendingReleases);
    }

    [Fact]
    public void Closing_a_state_takes_it_off_the_open_list_and_releases_what_is_still_held_with_a_warning()
    {
        var warnings = new List<string>();
        var previous = LuaLog.Sink;
        // The sink is shared by the whole process, so other tests may log to it from other
        // threads. The list is therefore locked, and the earlier sink is put back in the finally
        // block.
        LuaLog.Sink = (level, text) =>
        {
            lock (warnings)
                if (level == 2) warnings.Add(text);
        };
        try
        {
            // A unique name lets the filter below pick out this state's warning among those of
            // tests running at the same time.
            string name = "leaky " + Guid.NewGuid().ToString("N");
            var state = new LuaState(name: name);
            Assert.Contains(state, LuaState.OpenStates());
            state.DoString("keeper = CS.Moonhost.Lua.Tests.Keeper() keeper:Keep({}) function g() end", "=leak");
            var keeper = (Keeper)state.GetGlobal("keeper")!;
            var g = state.GetFunction("g")!;

            state.Dispose();

            Assert.DoesNotContain(state, LuaState.OpenStates());
            string warning;
            lock (warnings)
                warning = Assert.Single(warnings, w => w.Contains(name));
            // The two are the table held by keeper and the function g. Closing the state sets the
            // Reference of each to 0, though the C# objects still exist.
            Assert.StartsWith($"Lua state \"{name}\" closed with 2 live references, now released:", warning);
            Assert.Contains("table Moonhost.Lua.Tests.Keeper.Keep(data)", warning);
            Assert.Contains("@leak:1", warning);
            Assert.Equal(0, keeper.Data!.Reference);
            Assert.Equal(0, g.Reference);
            Assert.Empty(state.References().References);
            // Still usable as keys of the host's own collections.
            Assert.False(g.Equals(keeper.Data));
            Assert.Equal(g.GetHashCode(), g.GetHashCode());
        }
        finally
        {
            LuaLog.Sink = previous;
        }
    }

    [Fact]
    public void A_closed_state_is_left_to_the_collector()
    {
        var weak = CloseOne();
        // One collection may not be enough, since an object with a finalizer is freed only after
        // that has run. The loop stops early once the target is gone.
        for (int i = 0; i < 10 && IsAlive(weak); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(IsAlive(weak));
    }

    // Out of line: a debug build keeps even a discarded target in a hidden local of the caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<LuaState> weak) => weak.TryGetTarget(out _);

    /// <summary>
    /// Kept out of line so that no strong reference to the state remains in the test's own frame
    /// while it collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<LuaState> CloseOne()
    {
        var state = new LuaState(hostTypes: false);
        state.DoString("t = {} for i = 1, 100 do t[i] = {} end");
        state.Dispose();
        return new WeakReference<LuaState>(state);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "MemoryInUse" is handled by the
    /// default arm, so a new name without its own arm would silently repeat that case.
    /// </summary>
    public static TheoryData<string> UsesAfterClose => new()
    {
        "Call", "Action", "Func", "ToDelegate", "Delegate", "Index get", "Index set", "Length", "Pairs", "Push", "DoString", "GetGlobal", "MemoryInUse",
    };

    [Theory]
    [MemberData(nameof(UsesAfterClose))]
    public void Using_a_reference_or_the_state_after_it_closed_throws_ObjectDisposedException(string use)
    {
        var state = Lua.NewState();
        state.DoString("function f(x) return x end t = { 1, 2 }");
        var f = state.GetFunction("f")!;
        var t = (LuaTable)state.GetGlobal("t")!;
        var d = f.ToDelegate<Func<long, long>>();
        // The function, table and delegate are all obtained before this point, because the test is
        // about references that outlive their state.
        state.Dispose();

        // Every arm only builds a lambda; the use itself happens inside Assert.Throws, where the
        // exception is expected.
        Action act = use switch
        {
            "Call" => () => f.Call(1L),
            "Action" => () => f.Action(1L),
            "Func" => () => f.Func<long, long>(1L),
            "ToDelegate" => () => f.ToDelegate<Func<long, long>>()(1L),
            "Delegate" => () => d(1L),
            "Index get" => () => _ = t[1L],
            "Index set" => () => t[1L] = 3L,
            "Length" => () => _ = t.Length,
            "Pairs" => () => t.Pairs(),
            "Push" => () => t.Push(IntPtr.Zero),
            "DoString" => () => state.DoString("return 1"),
            "GetGlobal" => () => state.GetGlobal("t"),
            _ => () => _ = state.MemoryInUse,
        };
        Assert.Throws<ObjectDisposedException>(act);
    }

    /// <summary>
    /// The compiler fills in the line of the call, so call it without an argument.
    /// </summary>
    private static int Line([CallerLineNumber] int line = 0) => line;
}
