/*
 * Tests LuaTableExt.RangeAny, which walks a Lua table and hands its callback the kind and value of
 * each supported key and entry. Walk turns those calls into lines of text that the tests compare,
 * and the Lua stack's height is checked around walks that end early or throw.
 */
using global::Log;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Scripting;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaTableExtTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly ConsoleRecorder _console;

    public LuaTableExtTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        _lua = new LuaState();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        _lua.Dispose();
        D.ResetForTests();
    }

    /// <summary>
    /// The cast fails unless the expression's first result is a table.
    /// </summary>
    private LuaTable Table(string constructor) => (LuaTable)_lua.DoString("return " + constructor)[0]!;

    /// <summary>
    /// keepGoing receives the number of entries seen so far, the current one included; without it
    /// the walk runs to the end.
    /// </summary>
    private List<string> Walk(LuaTable table, Func<int, bool>? keepGoing = null)
    {
        var seen = new List<string>();
        LuaTableExt.RangeAny(table, (keyKind, key, valueKind, value) =>
        {
            seen.Add($"{keyKind} {Describe(key)} {valueKind} {Describe(value)}");
            return keepGoing?.Invoke(seen.Count) ?? true;
        });
        return seen;

        static string Describe(object o) => o switch
        {
            LuaTable t => "table#" + t.Length,
            _ => o.GetType().Name + ":" + o,
        };
    }

    [Fact]
    public void Mixed_keys_and_values_arrive_with_their_lua_types_and_unsupported_ones_are_skipped()
    {
        var table = Table("{ a = '1', b = 2, c = 2.5, [5] = 'x', [7] = {1, 2}, [true] = 'bool key', d = false, f = print }");

        var seen = Walk(table);

        // Five of eight entries arrive. They are sorted because Lua promises no order for table
        // keys.
        Assert.Equal(
        [
            "Number Int64:5 String String:x",
            "Number Int64:7 Table table#2",
            "String String:a String String:1",
            "String String:b Number Int64:2",
            "String String:c Number Double:2.5",
        ], seen.Order(StringComparer.Ordinal));
        // The function value costs one error line, while the boolean key and the false value are
        // skipped silently.
        Assert.Equal(["LuaTable LuaTableExt.GetVal error key unsupported typ function"], _console.Texts(LogKind.Error));
    }

    [Fact]
    public void Returning_false_stops_the_walk_and_the_stack_is_as_before_even_when_func_throws()
    {
        var table = Table("{ 1, 2, 3, 4 }");
        // Taken once the table exists, so any difference later comes from the walk alone.
        int top = _lua.Stack.Top;

        Assert.Single(Walk(table, _ => false));
        Assert.Equal(top, _lua.Stack.Top);

        Assert.Throws<InvalidOperationException>(() =>
            LuaTableExt.RangeAny(table, (_, _, _, _) => throw new InvalidOperationException("host failure")));
        Assert.Equal(top, _lua.Stack.Top);
        // A full walk after the failed one shows that the table and the state can still be used.
        Assert.Equal(4, Walk(table).Count);
    }
}
