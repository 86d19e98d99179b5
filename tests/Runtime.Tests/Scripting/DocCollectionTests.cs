/*
 * Exercises a document collection from Lua against a database opened for each test: counts
 * returned by upserts and deletes, finds with skip and limit, exact round trips and collection
 * names. The constructor leaves Db and Coll as Lua globals, and the chunks work on them together
 * with the helpers Ids and Dump. Tests compare the values a chunk returns and then the errors the
 * host recorded, since bad input shows up there rather than as a Lua error.
 */
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>Upserts, finds and deletes through a collection as scripts call them.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DocCollectionTests : IDisposable
{
    private readonly DocDatabaseHost _host = new();

    public DocCollectionTests()
    {
        _host.Run("Db = DocDatabase.Open('db/ops.db') Coll = Db:GetCollection('rank')");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Upsert_counts_the_new_documents_and_replaces_the_others()
    {
        // The second upsert replaces 2 and adds 3, so it gives 1; the string is skipped with an
        // error, and the empty table adds nothing and logs nothing. UpsertOne answers false for
        // the replaced 3 and true for the new 4.
        var result = _host.Run("""
            local first = Coll:Upsert({ { _id = 1, v = 'a' }, { _id = 2, v = 'b' } })
            local second = Coll:Upsert({ { _id = 2, v = 'B' }, { _id = 3, v = 'c' }, 'not a table', {} })
            local one = Coll:UpsertOne({ _id = 3, v = 'C' })
            local two = Coll:UpsertOne({ _id = 4, v = 'd' })
            return first, second, one, two, Coll:EasyFindOne({ _id = 2 }).v, Coll:EasyFindOne({ _id = 3 }).v, Ids(Coll:Find({})),
                   Coll:Upsert({}), Coll:Upsert({ 5, 'x' })
            """);

        Assert.Equal([2L, 1L, false, true, "B", "C", "1,2,3,4", 0L, 0L], result);
        // Three items are neither tables nor documents: 'not a table', 5 and 'x'. Sorting the
        // messages keeps the check independent of the order they were logged in.
        Assert.Equal(["ToBsons invalid item val type number", "ToBsons invalid item val type string", "ToBsons invalid item val type string"],
            _host.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Finds_give_nil_for_nothing_and_deletes_count_what_they_removed()
    {
        // Lua evaluates the return list left to right, so each delete sees what the one before
        // left: two with level 2 go, then 'a' with level 1, and 'd' remains for DeleteAll. A find
        // without matches gives nil, not an empty list.
        var result = _host.Run("""
            Coll:Upsert({ { _id = 'a', level = 1 }, { _id = 'b', level = 2 }, { _id = 'c', level = 2 }, { _id = 'd', level = 3 } })
            return Coll:EasyFindOne({ level = 9 }) == nil, Coll:EasyFind({ level = 9 }) == nil,
                   Coll:Find({ op = 'gt', left = 'level', right = 5 }) == nil,
                   Coll:EasyDelete({ level = 2 }), Coll:DeleteMany({ op = 'lt', left = 'level', right = 2 }), Ids(Coll:Find({})),
                   Coll:DeleteAll(), Coll:DeleteAll(), Coll:Find({}) == nil
            """);

        Assert.Equal([true, true, true, 2L, 1L, "d", 1L, 0L, true], result);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The rows reach an empty condition in different ways: an operator name with a trailing space,
    /// an 'and' without arguments, an empty table, and a function as a value.
    /// </summary>
    [Theory]
    [InlineData("Coll:DeleteMany({ op = 'lte ', left = 'level', right = 3 })", "DeleteMany")]
    [InlineData("Coll:DeleteMany({ op = 'and', args = {} })", "DeleteMany")]
    [InlineData("Coll:DeleteMany({})", "DeleteMany")]
    [InlineData("Coll:EasyDelete({})", "EasyDelete")]
    [InlineData("Coll:EasyDelete({ f = print })", "EasyDelete")]
    public void A_delete_that_gives_no_condition_deletes_nothing_and_says_so(string delete, string operation)
    {
        // Find({}) matches all documents, but a delete with the same predicate must refuse and
        // give 0; DeleteAll is the call for emptying a collection. Ids afterwards proves both
        // documents are still there.
        var result = _host.Run($$"""
            Coll:Upsert({ { _id = 'a', level = 1 }, { _id = 'b', level = 2 } })
            return {{delete}}, Ids(Coll:Find({}))
            """);

        Assert.Equal([0L, "a,b"], result);
        Assert.Contains(_host.Errors, e => e.StartsWith("DocCollection." + operation + " rank: the predicate gives no condition", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_thousand_documents_go_in_with_one_upsert_and_skip_and_limit_bound_the_finds()
    {
        // The two numbers after the predicate are skip and limit. A limit of 0 or below means no
        // limit and a negative skip starts at the first match, so those calls return all 10000.
        // Skipping 9990 leaves 10; skipping 10000 leaves nothing, and count turns the nil into 0.
        var result = _host.Run("""
            local data = {}
            for i = 1, 10000 do data[i] = { _id = 'p' .. i, rank = i, score = 1000000 - i * 7 } end
            local added = Coll:Upsert(data)
            local function count(list) return list and #list or 0 end
            local top = Coll:Find({ op = 'lte', left = 'rank', right = 3 })
            local window = Coll:Find({ op = 'gt', left = 'rank', right = 100 }, 10, 5)
            local ranks = {}
            for i, d in ipairs(window) do ranks[i] = d.rank end
            return added, count(Coll:Find({})), count(Coll:Find({}, 0, 0)), count(Coll:Find({}, -3, -1)), count(Coll:Find({}, 9990)),
                   count(Coll:EasyFind({}, 0, 25)), count(Coll:Find({}, 10000, 5)), count(top), table.concat(ranks, ","),
                   Coll:Upsert(data)
            """);

        // Without an index on rank, LiteDB scans in "_id" order, which is ordinal text order here.
        string window = string.Join(",", Enumerable.Range(101, 9900).OrderBy(i => "p" + i, StringComparer.Ordinal).Skip(10).Take(5));
        // The text order starts p1000, p10000, p1001 and so on to p1008, which are the ten
        // skipped, so the window is 1009,101,1010,1011,1012. The final 0 is the repeated upsert,
        // which only replaces.
        Assert.Equal([10000L, 10000L, 10000L, 10000L, 10L, 25L, 0L, 3L, window, 0L], result);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Documents_of_mixed_shapes_read_back_exactly_from_one_find()
    {
        // The documents vary in key order, nesting and array length, and 'c' holds both the
        // integer key 1 and the string key '1'. Dumps are matched by _id, so the order of the find
        // does not matter.
        var result = _host.Run("""
            local long = { _id = 'long' }
            for i = 1, 300 do long[i] = i * 2 end
            local docs = {
              { _id = 'a', x = 1, y = 'one', z = true },
              { _id = 'b', z = 2.5, y = { x = 'inner', [1] = 'first' }, x = -1 },
              long,
              { _id = 'c', [1] = 'x', x = 'y', ['1'] = 1 },
              { _id = 'd', x = 1, y = 'one', z = true, w = { w = { w = 'deep' } } },
            }
            Coll:Upsert(docs)
            local byId = {}
            for _, d in ipairs(docs) do byId[d._id] = Dump(d) end
            local found, same = Coll:Find({}), 0
            for _, d in ipairs(found) do if Dump(d) == byId[d._id] then same = same + 1 end end
            return #found, same
            """);

        Assert.Equal([5L, 5L], result);
        Assert.Empty(_host.Errors);
    }

    // Reading reuses the Lua string of a text that comes again right after, and unboxes numbers
    // directly: a value of the wrong member, or a text kept from the document before, shows here.
    [Fact]
    public void Texts_that_repeat_and_numbers_at_their_limits_read_back_as_stored()
    {
        // The 64-bit limits must stay Lua integers, since a double cannot hold math.maxinteger
        // exactly, while 1e300 must stay a float. 0.1 + 0.2 is not exactly 0.3, so any rounding on
        // the way would change its value.
        var result = _host.Run("""
            local docs = {
              { _id = 'p1', name = 'p1', guild = 'g', note = 'g' },
              { _id = 'p2', name = 'p2', guild = 'g', note = 'h', sub = { guild = 'g', other = 'p2' } },
              { _id = 'p3', name = '', guild = '', big = math.mininteger, top = math.maxinteger, far = 1e300, tiny = -5e-324 },
              { _id = 'p4', name = '中文', guild = '中文', x = 0.1 + 0.2 },
            }
            Coll:Upsert(docs)
            local byId = {}
            for _, d in ipairs(docs) do byId[d._id] = Dump(d) end
            local found, same = Coll:Find({}), 0
            for _, d in ipairs(found) do if Dump(d) == byId[d._id] then same = same + 1 end end
            local p3 = Coll:EasyFindOne({ _id = 'p3' })
            return #found, same, math.type(p3.big), p3.big == math.mininteger, math.type(p3.far)
            """);

        Assert.Equal([4L, 4L, "integer", true, "float"], result);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// In these rows a name may start with a letter, an underscore or a Chinese character; a digit
    /// or a dollar sign is accepted only after the first character, and spaces, dots, hyphens and
    /// empty names are refused.
    /// </summary>
    public static TheoryData<string, bool> CollectionNames => new()
    {
        { "rank", true }, { "_x", true }, { "中文", true }, { "a$", true }, { "x1", true },
        { "a b", false }, { "x.y", false }, { "$x", false }, { "", false }, { "1x", false }, { "a-b", false },
    };

    [Theory]
    [MemberData(nameof(CollectionNames))]
    public void Collection_names_LiteDB_would_refuse_at_first_use_give_nil_up_front(string name, bool usable)
    {
        // For a refused name c is nil and the 'and' stops before UpsertOne, so both results are
        // false. For a usable one the upsert adds a new document and gives true, which shows the
        // name also works on first use.
        var result = _host.Run($$"""
            local c = Db:GetCollection("{{name}}")
            return c ~= nil, c ~= nil and c:UpsertOne({ _id = 1 })
            """);

        Assert.Equal([usable, usable], result);
        Assert.Equal(usable ? 0 : 1, _host.Errors.Count(e => e.StartsWith("DocDatabase.GetCollection error", StringComparison.Ordinal)));
        // Together with the check above, this means a refusal logs its one error and nothing else,
        // and a usable name logs none.
        Assert.Equal(usable ? 0 : 1, _host.Errors.Count());
    }
}
