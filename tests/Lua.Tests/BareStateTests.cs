/*
 * Builds LuaState directly with hostTypes off and checks what such a state keeps, how its
 * protected calls report errors, and how its memory count moves. The call tests work on the raw
 * stack in a fixed order: push the handler if there is one, load the chunk above it, call, read
 * the value on top, then reset the top.
 */
using Moonhost.Lua;

namespace Moonhost.Lua.Tests;

/// <summary>A second state for code on another thread: no host types, its own message handlers, its memory.</summary>
public class BareStateTests
{
    [Fact]
    public void A_state_without_host_types_has_no_CS_root_but_keeps_the_binding_rules()
    {
        using var bare = new LuaState(name: "bare", hostTypes: false);
        // string.dump yields a precompiled chunk, which load must turn down by returning nil and a
        // message.
        var r = bare.DoString("""
            local f, e = load(string.dump(function() end))
            return CS, type(string.format), package.path, f, e
            """);
        Assert.Null(r[0]);
        Assert.Equal("function", r[1]);
        Assert.Equal("", r[2]);
        Assert.Null(r[3]);
        Assert.Contains("binary", (string)r[4]!);

        // The text is compared by its end, which leaves room for a position in front of it.
        bare.RegisterFunction("Fail", L => new LuaStack(L).ReturnError("raw failure"));
        Assert.EndsWith("raw failure", (string)bare.DoString("local ok, e = pcall(Fail) return e")[0]!);
        using var full = Lua.NewState();
        Assert.NotNull(full.Eval("return CS"));
    }

    public static TheoryData<string, bool, LuaCallStatus, string> Calls => new()
    {
        // chunk, with a handler, status, what comes back on the stack as text
        { "return 'fine'", true, LuaCallStatus.Ok, "fine" },
        { "error('plain')", false, LuaCallStatus.RuntimeError, "chunk:1: plain" },
        { "error('plain')", true, LuaCallStatus.RuntimeError, "handled: chunk:1: plain" },
        { "error(setmetatable({}, { __tostring = function() error('never run') end }))", false, LuaCallStatus.RuntimeError, "(error object is a table value)" },
        { "error()", false, LuaCallStatus.RuntimeError, "nil" },
        { "error(42)", false, LuaCallStatus.RuntimeError, "42" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_protected_call_uses_the_callers_handler_or_none_and_reports_status_and_error_value(string chunk, bool handler, LuaCallStatus status, string text)
    {
        using var state = new LuaState(hostTypes: false);
        var stack = state.Stack;
        int top = stack.Top;
        // Zero stands for no handler. Otherwise the index is taken right after the push, before
        // the chunk is loaded above it.
        int handlerIndex = 0;
        if (handler)
        {
            state.DoString("function handle(e) return 'handled: ' .. tostring(e) end");
            stack.GetGlobal("handle");
            handlerIndex = stack.Top;
        }
        Assert.True(LuaState.TryLoadOnto(stack.Handle, System.Text.Encoding.UTF8.GetBytes(chunk), "=chunk", out _));
        Assert.Equal(status, stack.ProtectedCall(0, 1, handlerIndex));
        // One result was asked for, and a failure also leaves one value, so the top slot holds the
        // text in both cases.
        Assert.Equal(text, stack.ErrorText(-1));
        stack.Top = top;
    }

    [Fact]
    public void A_handler_slot_that_holds_no_function_fails_the_call_without_taking_the_process_down()
    {
        using var state = new LuaState(hostTypes: false);
        var stack = state.Stack;
        stack.PushNil();
        int handler = stack.Top;
        Assert.True(LuaState.TryLoadOnto(stack.Handle, "error('x')"u8, "=chunk", out _));
        // The exact status is left open. What counts is that the call returns and that the state
        // still runs a script.
        Assert.NotEqual(LuaCallStatus.Ok, stack.ProtectedCall(0, 0, handler));
        stack.Top = 0;
        Assert.Equal(2L, state.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void The_memory_count_follows_what_the_scripts_allocate()
    {
        using var state = new LuaState(hostTypes: false);
        // Collecting first keeps garbage from the start-up out of the baseline.
        state.CollectGarbage();
        long before = state.MemoryInUse;
        Assert.True(before > 10_000, $"a fresh state has its libraries: {before} bytes");
        state.DoString("big = {} for i = 1, 100000 do big[i] = i end");
        long grown = state.MemoryInUse;
        // Eight bytes for each of 100,000 elements is a low estimate, 800,000 bytes, and the same
        // amount must come back after the table is dropped.
        Assert.True(grown > before + 100_000 * 8, $"{before} -> {grown}");
        state.DoString("big = nil");
        state.CollectGarbage();
        Assert.True(state.MemoryInUse < grown - 100_000 * 8, $"{grown} -> {state.MemoryInUse}");
    }
}
