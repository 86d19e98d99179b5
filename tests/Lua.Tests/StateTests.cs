/*
 * Exercises LuaState from the host side: module loading, error reporting, raw functions, lookup by
 * path and direct stack work. Most tests open a state with Lua.NewState, run a short chunk and
 * compare its results or exception; several repeat with the error wrappers on and off and expect
 * the same outcome. LibraryTests instead checks which native Lua library was loaded, by reading
 * the release out of the candidate files.
 */
using System.Text;
using Moonhost.Lua;

namespace Moonhost.Lua.Tests;

public class StateTests
{
    [Fact]
    public void Package_paths_are_empty_and_binary_chunks_are_refused()
    {
        using var state = Lua.NewState();
        Assert.Equal("", state.Eval("return package.path"));
        Assert.Equal("", state.Eval("return package.cpath"));
        // string.dump produces a precompiled chunk, and load reports a refusal by returning nil
        // and a message instead of raising an error.
        var r = state.DoString("local f, e = load(string.dump(function() return 1 end)) return f, e");
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
    }

    [Fact]
    public void Host_searchers_come_before_the_others_and_name_the_chunk()
    {
        using var state = Lua.NewState();
        // A searcher returns the chunk's bytes, or null for a name it does not know. The module
        // receives its name through "..." and reads its own chunk name from debug.getinfo; both
        // must equal the required name.
        state.AddSearcher(name => name == "ui/login" ? "return { name = ..., where = debug.getinfo(1, 'S').source }"u8.ToArray() : null);
        var r = state.DoString("local m = require('ui/login') return m.name, m.where, package.searchers[1] ~= nil");
        Assert.Equal("ui/login", r[0]);
        Assert.Equal("ui/login", r[1]);
        var e = Assert.Throws<LuaException>(() => state.DoString("require('missing')"));
        Assert.Contains("no host module 'missing'", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_module_with_a_syntax_error_raises_a_lua_error(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // Answers every name with an incomplete expression, so the module is found but fails to
        // compile.
        state.AddSearcher(_ => "return +"u8.ToArray());
        var r = state.DoString("return pcall(require, 'bad')");
        Assert.Equal(false, r[0]);
        Assert.Contains("error loading module 'bad'", (string)r[1]!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lua_error_becomes_a_LuaException_with_message_and_traceback(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        // The height is compared after the exception to show that a failed chunk leaves nothing
        // behind on the stack.
        int top = state.Stack.Top;
        // Both calls are plain statements, not tail calls, so the frames of inner and outer are
        // still there for the traceback.
        var e = Assert.Throws<LuaException>(() => state.DoString("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()", "script"));
        Assert.Contains("boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Equal(top, state.Stack.Top);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Raw_functions_registered_in_tables_and_globals_work_on_the_calling_thread(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        var helper = state.CreateTable();
        state.SetGlobal("CSHelper", helper);
        // L is the thread that made the call, here a coroutine, so arguments and results go
        // through a stack built on it and not on the main thread. FromPointer must still lead back
        // to the owning state. The return value is the number of results pushed.
        state.RegisterFunction(helper, "Twice", L =>
        {
            var s = new LuaStack(L);
            s.PushInteger(s.ToInteger(1) * 2);
            s.PushBoolean(LuaState.FromPointer(L) == state);
            return 2;
        });
        state.RegisterFunction("Fail", L => new LuaStack(L).ReturnError("raw failure"));
        var r = state.DoString("""
            local co = coroutine.wrap(function() return CSHelper.Twice(21) end)
            local a, same = co()
            local ok, e = pcall(Fail)
            return a, same, ok, e
            """);
        // Twice(21) gives 42 from inside the coroutine. The error text has no position because
        // pcall, not a line of Lua code, calls Fail; the next test has the positioned form.
        Assert.Equal(42L, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("raw failure", r[3]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Error_of_a_raw_function_is_positioned_at_the_calling_line(bool luaErrorWrappers)
    {
        using var state = Lua.NewState(luaErrorWrappers);
        state.RegisterFunction("Fail", L => new LuaStack(L).ReturnError("bad"));
        var e = Assert.Throws<LuaException>(() => state.DoString("\nFail()", "caller"));
        Assert.Equal("[string \"caller\"]:2: bad", e.Message);
    }

    [Fact]
    public void Traceback_of_a_foreign_pointer_is_empty()
    {
        using var state = Lua.NewState();
        // The main thread of a second state stands for a pointer the first does not own, which
        // must give an empty traceback and no error.
        using var other = Lua.NewState();
        Assert.StartsWith("stack traceback:", state.Traceback());
        Assert.Equal("", state.Traceback(other.MainThread));
    }

    [Fact]
    public void Global_functions_are_found_by_dotted_path()
    {
        using var state = Lua.NewState();
        state.DoString("AudioMgr = { PlaySound = function(p) last = p end }");
        var play = state.GetDelegate<Action<string>>("AudioMgr.PlaySound");
        Assert.NotNull(play);
        play!("click.wav");
        Assert.Equal("click.wav", state.GetGlobal("last"));
        // Two ways to miss: the last part is absent from an existing table, or the first part is
        // already absent and there is nothing to index. Both give null.
        Assert.Null(state.GetFunction("AudioMgr.Missing"));
        Assert.Null(state.GetFunction("Nope.Deeper"));
    }

    [Fact]
    public void Table_helpers_read_and_write_raw_and_traverse_with_types()
    {
        using var state = Lua.NewState();
        // The __index function answers "meta" for any absent key, so a null from the indexer
        // proves that the read bypassed the metatable.
        var t = (LuaTable)state.Eval("return setmetatable({ 10, 20, a = 'x' }, { __index = function() return 'meta' end })")!;
        Assert.Equal(2, t.Length);
        Assert.Equal(20L, t[2L]);
        Assert.Null(t["missing"]);
        t["b"] = 1.5;
        Assert.Equal(1.5, t["b"]);
        var pairs = t.Pairs().ToDictionary(p => p.Key.ToString()!, p => p.Value);
        // The four entries are the array items 1 and 2, the key a from the constructor and the key
        // b set above.
        Assert.Equal(4, pairs.Count);

        var stack = state.Stack;
        int top = stack.Top;
        t.Push(stack.Handle);
        stack.PushString("missing");
        // The key is on top and the table just below it. Unlike the indexer, this read honours
        // __index, so the absent key gives "meta".
        Assert.True(stack.ProtectedGet(-2));
        Assert.Equal("meta", stack.ToText(-1));
        stack.Top = top;

        state.DoString("bad = setmetatable({}, { __index = function() error('no such key') end })");
        stack.GetGlobal("bad");
        stack.PushString("k");
        // When __index raises an error the call returns false and leaves the message on top of the
        // stack, so nothing is thrown through the host code.
        Assert.False(stack.ProtectedGet(-2));
        Assert.Contains("no such key", stack.ToText(-1));
        stack.Top = top;
    }

    [Fact]
    public void Next_traversal_reports_raw_types_without_converting_keys()
    {
        using var state = Lua.NewState();
        var stack = state.Stack;
        int top = stack.Top;
        state.DoString("t = { [5] = 'x' }");
        stack.GetGlobal("t");
        // A nil key starts the traversal. Each successful Next leaves the key at -2 and the value
        // at -1.
        stack.PushNil();
        Assert.True(stack.Next(-2));
        Assert.Equal(LuaType.Number, stack.Type(-2));
        // Reading the key as text must leave it a number. Lua's own string conversion changes a
        // number in place, and a changed key would confuse the following Next.
        Assert.Equal("5", stack.ToText(-2));
        Assert.Equal(LuaType.Number, stack.Type(-2));
        Assert.Equal(LuaType.String, stack.Type(-1));
        // Only the value is removed, because Next needs the previous key on top to continue.
        stack.Pop(1);
        Assert.False(stack.Next(-2));
        stack.Top = top;
    }
}

public class LibraryTests
{
    private const string SystemLibrary = "/usr/lib/x86_64-linux-gnu/liblua5.4.so.0";

    [Fact]
    public void The_newer_of_the_installed_and_bundled_libraries_is_used_unless_one_is_forced()
    {
        using var state = Lua.NewState();
        var system = ReleaseNamedIn(SystemLibrary);
        var bundled = ReleaseNamedIn(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so"));
        Assert.NotNull(bundled);
        bool forcedBundled = Environment.GetEnvironmentVariable("MOONHOST_LUA_BUNDLED") == "1";
        bool forcedSystem = Environment.GetEnvironmentVariable("MOONHOST_LUA_SYSTEM") == "1";
        // Forcing the bundled library wins over forcing the system one, and forcing the system one
        // has no effect when its release cannot be read. With neither forced, the newer release is
        // expected, and equal releases favour the system library.
        bool systemExpected = system is not null && !forcedBundled && (forcedSystem || system >= bundled);
        Assert.Equal(systemExpected, Native.LuaLibrary.IsSystemLibrary);
        Assert.Equal(systemExpected ? system : bundled, Native.LuaLibrary.Release);
        Assert.StartsWith("Lua 5.4", (string)state.Eval("return _VERSION")!);
    }

    // The release a library file names in its identification string, read from the file itself.
    private static Version? ReleaseNamedIn(string path)
    {
        if (!File.Exists(path)) return null;
        // Latin-1 maps every byte to exactly one character, so a binary file can be searched as
        // text without decoding errors.
        var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path));
        var match = System.Text.RegularExpressions.Regex.Match(text, @"\$LuaVersion: Lua (\d+)\.(\d+)\.(\d+)");
        // A file without the identification string gives null, as a missing file does; for the
        // system library that means the bundled one is expected.
        return match.Success ? new Version(int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value)) : null;
    }
}
