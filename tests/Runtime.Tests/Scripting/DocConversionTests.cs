/*
 * Stores Lua tables through the document database and compares what reads back, as text made by
 * the Lua helper Dump, with what went in. The constructor leaves the open collection in the Lua
 * global Coll for the test scripts, while Members and Raw look at the same file from C#. A stored
 * member name carries the kind of its key: T03 and the digits for an integer, T04 and the number
 * for a float, T06 and the text for a string, with _id kept as it is. Entries that cannot be
 * converted are dropped and logged, so the tests check _host.Errors as well as the data.
 */
using LiteDB;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>Lua tables stored as documents and read back: member names, value kinds, what is left out.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DocConversionTests : IDisposable
{
    private const string Db = "db/conv.db";

    private readonly DocDatabaseHost _host = new();

    public DocConversionTests()
    {
        // Coll is a Lua global on purpose: each Run is a chunk of its own, and a local would be
        // gone by the next call.
        _host.Run($"Coll = DocDatabase.Open('{Db}'):GetCollection('items')");
    }

    public void Dispose() => _host.Dispose();

    // The table (its "_id" a text), the stored member names in ordinal order, and what reads
    // back when it differs from the table itself.
    public static TheoryData<string, string, string?> RoundTrips => new()
    {
        { "{ _id = 'ex', 5, name = 'x' }", "T031,T06name,_id", null },
        { "{ _id = 'neg', [-5] = 'minus' }", "T03-5,_id", null },
        { "{ _id = 'half', [2.5] = 1 }", "T042.5,_id", null },
        { "{ _id = 'big', [1e300] = true }", "T041E+300,_id", null },
        { "{ _id = 'inf', [math.huge] = false, [-math.huge] = 0.5 }", "T04-Infinity,T04Infinity,_id", null },
        { "{ _id = 'wide', [math.mininteger] = 1, [123] = 2 }", "T03-9223372036854775808,T03123,_id", null },
        { "{ _id = 'empty', [''] = 'e' }", "T06,_id", "{\"T06\"=\"e\",\"_id\"=\"empty\"}" },
        { "{ _id = 'nested', bag = { { id = 3 }, deep = { deeper = { 2.0, {} } } } }", "T06bag,_id", null },
        { "{ _id = 'kinds', on = true, off = false, ratio = 2.0, most = math.maxinteger, title = '勇者', [' a.b-c'] = 'odd' }",
            "T06 a.b-c,T06most,T06off,T06on,T06ratio,T06title,_id", null },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Tables_are_stored_with_kind_coded_member_names_and_read_back_with_their_key_kinds(string table, string members, string? back)
    {
        // Both dumps come from one chunk, so result[0] is the table as Lua holds it after the
        // store and result[1] the document found by its _id. For the 'ex' row the value 5 sits at
        // key 1, which is stored as T031 and dumps as integer 1=integer 5.
        var result = _host.Run($$"""
            local t = {{table}}
            assert(Coll:UpsertOne(t))
            return Dump(t), Dump(Coll:EasyFindOne({ _id = t._id }))
            """);

        string id = _host.Value<string>($"return ({table})._id");
        // Ordinal order puts the capital T before the underscore, which is why _id stands last in
        // the expected names.
        Assert.Equal(members, DocDatabaseHost.Members(Db, "items", id));
        // A null third column means the document must dump exactly like the table. Only the
        // empty-key row differs: its name is the bare prefix T06, which reads back as the text key
        // "T06".
        Assert.Equal(back ?? result[0], result[1]);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_document_without_id_reads_back_without_it_and_foreign_members_are_left_out()
    {
        // No _id is given, so LiteDB makes an ObjectId. Reading the document back drops that
        // value, as it has no Lua form, and logs the one line expected below.
        Assert.True(_host.Value<bool>("return Coll:UpsertOne({ level = 3 })"));
        Assert.Equal("{\"level\"=integer 3}", _host.Value<string>("return Dump(Coll:EasyFind({ level = 3 })[1])"));
        Assert.Equal(["Bson.ToLuaTable unknown val type ObjectId"], _host.Errors);

        // Written by something else: names that are not in the coded form, and a 32-bit value.
        DocDatabaseHost.Raw(Db, db => db.GetCollection("items").Insert(new BsonDocument
        {
            ["_id"] = "foreign",
            ["T03abc"] = 1L,
            ["T3"] = 2L,
            ["T04x"] = 3L,
            ["T04NaN"] = 4L,
            ["T07doc"] = 5L,
            ["Title"] = 6L,
            ["T06small"] = new BsonValue(7),
            ["plain"] = "kept",
            ["T032"] = "two",
        }));
        // The ObjectId line from the first half would otherwise be counted among the errors of the
        // foreign document.
        _host.ClearLog();

        // T032 is the integer prefix T03 followed by 2, so it returns as integer key 2, and plain
        // has no coded prefix but is still kept as a text key.
        Assert.Equal("{integer 2=\"two\",\"_id\"=\"foreign\",\"plain\"=\"kept\"}",
            _host.Value<string>("return Dump(Coll:EasyFindOne({ _id = 'foreign' }))"));
        // One line for each of the seven dropped members. T07doc is reported by the kind Document
        // instead of its name, and T06small has a valid name but fails on its 32-bit value.
        string[] expected =
        [
            "Bson.ToLuaTable unknown key type T03abc", "Bson.ToLuaTable unknown key type T3", "Bson.ToLuaTable unknown key type T04x",
            "Bson.ToLuaTable unknown key type T04NaN", "Bson.ToLuaTable unknown key type Document", "Bson.ToLuaTable unknown key type Title",
            "Bson.ToLuaTable unknown val type Int32",
        ];
        // Both sides are sorted, so the test does not depend on the order in which the members are
        // read.
        Assert.Equal(expected.Order(StringComparer.Ordinal), _host.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Entries_without_a_document_form_are_left_out_one_by_one_and_logged()
    {
        // Two entries fail on their value (function, thread) and two on their key (boolean,
        // table); a and z must survive beside them.
        _host.Run("Coll:UpsertOne({ _id = 'mixed', a = 1, f = print, z = 2, [true] = 3, co = coroutine.create(print), [{}] = 4 })");

        Assert.Equal("{\"_id\"=\"mixed\",\"a\"=integer 1,\"z\"=integer 2}", _host.Value<string>("return Dump(Coll:EasyFindOne({ _id = 'mixed' }))"));
        Assert.Equal(
            [
                "LuaTable ToBson error key unsupported typ boolean", "LuaTable ToBson error key unsupported typ table",
                "LuaTable ToBson error value unsupported typ function", "LuaTable ToBson error value unsupported typ thread",
            ],
            _host.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Keys_that_differ_only_in_case_keep_one_member_and_log_the_other()
    {
        // LiteDB compares member names without regard to case, so T06name and T06Name cannot both
        // be stored. Lua does not fix the order in which a table is walked, so either one may win
        // and the check below accepts both outcomes.
        _host.Run("Coll:UpsertOne({ _id = 'case', name = 'a', Name = 'b' })");

        var back = _host.Value<string>("return Dump(Coll:EasyFindOne({ _id = 'case' }))");
        Assert.True(back is "{\"_id\"=\"case\",\"name\"=\"a\"}" or "{\"Name\"=\"b\",\"_id\"=\"case\"}", back);
        Assert.Single(_host.Errors, e => e.StartsWith("LuaTable ToBson error key T06", StringComparison.Ordinal) && e.Contains("ignore case", StringComparison.Ordinal));
    }

    /// <summary>
    /// The outer table counts as the first level: 99 extra levels make 100 and are stored, 100
    /// extra make 101 and are refused.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void Nesting_past_one_hundred_levels_and_cycles_fail_the_operation_cleanly(int extraLevels, bool stored)
    {
        var result = _host.Run($$"""
            local t = { _id = 'deep' }
            local at = t
            for i = 1, {{extraLevels}} do at.next = {} at = at.next end
            local cycle = { _id = 'cycle' }
            cycle.self = cycle
            return Coll:UpsertOne(t), Coll:UpsertOne(cycle), Coll:Upsert({ cycle })
            """);

        Assert.Equal([stored, false, 0L], result);
        // The cycle fails twice, once through UpsertOne and once through Upsert, and the deep
        // table adds a third line when it is refused too.
        Assert.Equal(stored ? 2 : 3, _host.Errors.Count(e => e.Contains("nested deeper than 100 levels", StringComparison.Ordinal)));
    }

    [Fact]
    public void Values_LiteDB_refuses_are_logged_failures_not_exceptions()
    {
        // The rejected inputs are a NaN _id, a text of 17 MiB, which is over LiteDB's document
        // limit, an empty table and nil. Nothing has been stored by then, so Find gives nil. Had a
        // call raised a Lua error, no results would have come back to compare.
        var result = _host.Run("""
            return Coll:UpsertOne({ _id = 0/0 }), Coll:UpsertOne({ _id = 'huge', text = string.rep('x', 17 * 1024 * 1024) }),
                   Coll:UpsertOne({}), Coll:Upsert(nil), Coll:Find({}) == nil
            """);

        Assert.Equal([false, false, false, 0L, true], result);
        Assert.Equal(3, _host.Errors.Count(e => e.StartsWith("DocCollection.Upsert", StringComparison.Ordinal)));
    }
}
