/*
 * Drives KeyValueSave from Lua and checks both what scripts get back and the JSON text that is
 * stored. SetData files a table under its own text _id and writes integer keys as names with a T
 * in front; GetData looks the text up and turns those names back into integers. KeyValueSave and
 * LocalDataUtil work on the same store, so tests use the latter to plant or inspect raw text. The
 * constructor boots a Lua host whose root script sets the global KVS that the test scripts call.
 */
using System.Text.Json;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Platform;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

[Collection(ProcessStateCollection.Name)]
public sealed class KeyValueSaveTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public KeyValueSaveTests()
    {
        // The KVS assignment stands outside Main, so it runs as the root script loads and stays
        // visible to later Run calls.
        _host.Start(new() { ["Root.lua"] = "function Main() end KVS = CS.Scripting.KeyValueSave" });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Ordinal order puts "T" before "_" and "_" before lower case letters, which the expected
    /// lists follow.
    /// </summary>
    private static List<string> MemberNames(string key) =>
        JsonDocument.Parse(KeyValueSave.Get(key)).RootElement.EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Bag_example_is_stored_with_T_keys_and_read_back_with_integer_keys()
    {
        // math.type gives "integer" for an integer key and nil for a text key, so a key left as
        // "T01" would show up by name in the joined list.
        var result = _host.Run("""
            KVS.SetData({ _id = "bag", 10, 20, name = "x" })
            local t = KVS.GetData("bag")
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = math.type(k) or k end
            table.sort(keys)
            return table.concat(keys, ","), t[1], t[2], t.name, t._id
            """);

        Assert.Equal(["T01", "T02", "_id", "name"], MemberNames("bag"));
        Assert.Equal(["_id,integer,integer,name", 10L, 20L, "x", "bag"], result);
        Assert.Contains("\n", KeyValueSave.Get("bag"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Nested_tables_and_every_value_kind_survive_a_save_and_a_fresh_store()
    {
        _host.Run("""
            KVS.SetData({ _id = "hero", level = 7, ratio = 2.0, half = 0.5, alive = true, dead = false,
                          title = "勇者", bag = { [1] = { id = 3 }, [-5] = "minus", [123] = "wide" } })
            """);
        TestEngine.RunOnLoop(() => Assert.True(TestEngine.Loop.Settings.Save()));
        // A second store opened on the same directory sees only what Save wrote to disk. Its text
        // is then put back into the live store, so GetData below reads what came from the file.
        var reopened = new StoredSettings(TestEngine.DataDirectory);
        TestEngine.RunOnLoop(() => KeyValueSave.Set("hero", reopened.GetString("hero")));

        var result = _host.Run("""
            local t = KVS.GetData("hero")
            return t.level, math.type(t.ratio), t.half, t.alive, t.dead, t.title, t.bag[1].id, t.bag[-5], t.bag[123]
            """);

        // ratio was 2.0 and must still be a float, so its stored form may not shrink to a plain
        // integer.
        Assert.Equal([7L, "float", 0.5, true, false, "勇者", 3L, "minus", "wide"], result);
        var bag = JsonDocument.Parse(KeyValueSave.Get("hero")).RootElement.GetProperty("bag");
        // Numbers are padded to two digits with the sign in front: 1 becomes T01, -5 becomes T-05,
        // and 123 keeps its three digits.
        Assert.Equal(["T-05", "T01", "T123"], bag.EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_script_that_must_know_its_data_is_on_disk_saves_it_now()
    {
        var result = _host.Run("""
            KVS.SetData({ _id = "purchase", sku = "gem_pack", paid = true })
            return CS.Scripting.LocalDataUtil.Save()
            """);

        Assert.Equal([true], result);
        Assert.Contains("gem_pack", new StoredSettings(TestEngine.DataDirectory).GetString("purchase"));
    }

    [Fact]
    public void A_text_key_like_Title_comes_back_unchanged_with_one_error_line_per_read()
    {
        // All three keys begin with T, yet none has the form that SetData gives an integer, so
        // they must stay text. Only Title also costs an error line.
        _host.Run("KVS.SetData({ _id = 'book', Title = 'Lua', T5 = 'short', Tx = 'kept' })");

        var result = _host.Run("local t = KVS.GetData('book') KVS.GetData('book') return t.Title, t.T5, t.Tx");

        Assert.Equal(["Lua", "short", "kept"], result);
        Assert.Equal(["Json.ToLuaTable unknown key Title", "Json.ToLuaTable unknown key Title"], _host.Errors);
    }

    /// <summary>
    /// The looped table has no end, so the depth limit is what stops the save. The deep one is a
    /// root with 100 tables below it, 101 levels, one more than allowed.
    /// </summary>
    [Theory]
    [InlineData("local t = { _id = 'loop' } t.self = t return t", "nested deeper than 100 levels")]
    [InlineData("local t = { _id = 'deep' } local c = t for i = 1, 100 do c.next = {} c = c.next end return t", "nested deeper than 100 levels")]
    [InlineData("return { _id = 'f', [1.5] = 1 }", "Float keyType is not supported! key = 1.5")]
    [InlineData("return { _id = 'b', [true] = 1 }", "boolean keys cannot be saved")]
    [InlineData("return { _id = 'fn', run = print }", "the function value under run cannot be saved")]
    [InlineData("return { _id = 7 }", "no text \"_id\"")]
    [InlineData("return { name = 'no id' }", "no text \"_id\"")]
    public void Tables_that_cannot_be_saved_fail_with_an_error_and_store_nothing(string table, string error)
    {
        // The case text is a function body because some cases need statements before their return.
        // pcall turns the host's exception into false and a message.
        var result = _host.Run($"local ok, err = pcall(KVS.SetData, (function() {table} end)()) return ok, err");

        Assert.Equal(false, result[0]);
        Assert.Contains(error, (string)result[1]!);
        // "7" is looked up as well, to show that a numeric _id was not quietly turned into text.
        Assert.All(new[] { "loop", "deep", "f", "b", "fn", "7" }, k => Assert.Equal("", LocalDataUtil.Get(k)));
    }

    [Fact]
    public void Nesting_of_exactly_one_hundred_levels_is_saved_and_read_back()
    {
        // The loop starts at 2 because the root is level 1: 99 tables are added, 100 levels in
        // all, exactly at the limit.
        var depth = _host.Run("""
            local t = { _id = "deep" } local c = t
            for i = 2, 100 do c.next = {} c = c.next end
            KVS.SetData(t)
            local n, r = 0, KVS.GetData("deep")
            while r do n = n + 1 r = r.next end
            return n
            """);

        Assert.Equal(100L, depth[0]);
    }

    /// <summary>
    /// The first text is valid JSON but an array at the top, the second is no JSON at all; both end
    /// in the same message.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, {\"T01\": true}]")]
    [InlineData("not json")]
    public void Stored_text_that_is_not_a_saved_table_is_an_error_to_the_caller(string text)
    {
        LocalDataUtil.Set("odd", text);

        var result = _host.Run("return pcall(KVS.GetData, 'odd')");

        Assert.Equal(false, result[0]);
        Assert.Contains("is not a saved table", (string)result[1]!);
    }

    [Fact]
    public void Absent_keys_read_as_empty_text_or_nil_and_DeleteAll_clears_the_saved_tables_too()
    {
        Assert.Equal("", LocalDataUtil.Get("absent"));
        Assert.Null(_host.Run("return KVS.GetData('absent')")[0]);

        // Two saved tables and one plain value share the store, so deleting "a" must leave the
        // other two, and DeleteAll must take both kinds.
        _host.Run("KVS.SetData({ _id = 'a' }) KVS.SetData({ _id = 'b' }) CS.Scripting.LocalDataUtil.Set('plain', 'v')");
        _host.Run("KVS.Delete('a')");
        Assert.Equal(["", "v"], new[] { LocalDataUtil.Get("a"), LocalDataUtil.Get("plain") });
        Assert.NotEqual("", LocalDataUtil.Get("b"));

        _host.Run("CS.Scripting.LocalDataUtil.DeleteAll()");
        Assert.Equal(["", ""], new[] { LocalDataUtil.Get("b"), LocalDataUtil.Get("plain") });
    }
}
