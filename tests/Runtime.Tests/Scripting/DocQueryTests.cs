/*
 * Runs each query in Lua against stored documents and compares the ids found with those a C#
 * predicate picks from the numbers 1 to 20. The constructor stores the documents of Seed, in which
 * the members are formulas of i, so a predicate on i alone can stand for a document. Ids sorts and
 * joins the ids found, which makes the order of the database's results irrelevant. The zero-padded
 * ids, d01 to d20, give text order and number order the same sequence.
 */
using System.Globalization;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// Query descriptions run against twenty stored documents and checked against a C# filter of
/// the same documents; the keys include the characters that break a member path written as text.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DocQueryTests : IDisposable
{
    /// <summary>
    /// Has to match the loop bound written out in Seed; the constructor's assert fails if the two
    /// drift apart.
    /// </summary>
    private const int Count = 20;

    // Document i holds these members; the C# filters below read the same formulas.
    private const string Seed = """
        local docs = {}
        for i = 1, 20 do
          docs[i] = { _id = string.format("d%02d", i), level = i, vip = i % 3 == 0, name = "p" .. i,
                      ["a.b"] = i % 4, ["a-b"] = i % 5, ["a b"] = i % 2, ['a"b'] = i % 3, ["a\\b"] = i % 4,
                      ["等级"] = i % 5, ['a" OR true'] = i % 2, [-5] = i % 2, [2.5] = i * 0.5 }
        end
        return Coll:Upsert(docs)
        """;

    /// <summary>
    /// Each Lua text is appended to "Coll:" and must be a method call returning a list or nil. Some
    /// predicates are worked out by hand: at least 17.5 leaves 18 to 20; texts below 'p2' are p1
    /// and p10 to p19, since ordinal order compares the character after p first; key 2.5 holds i *
    /// 0.5, which passes 7 from i = 15. The backslash key is escaped twice, for C# and for Lua, and
    /// arrives as a single backslash. An unknown op adds no condition, so alone it finds all
    /// documents and inside an and the other parts decide.
    /// </summary>
    private static readonly Dictionary<string, (string Lua, Func<int, bool> Matches)> Queries = new()
    {
        ["gt on level"] = ("Find({ op = 'gt', left = 'level', right = 10 })", i => i > 10),
        ["lt on level"] = ("Find({ op = 'lt', left = 'level', right = 3 })", i => i < 3),
        ["lte on level"] = ("Find({ op = 'lte', left = 'level', right = 3 })", i => i <= 3),
        ["gte with a float"] = ("Find({ op = 'gte', left = 'level', right = 17.5 })", i => i >= 18),
        ["eq on a text"] = ("Find({ op = 'eq', left = 'name', right = 'p7' })", i => i == 7),
        ["eq is case-sensitive"] = ("Find({ op = 'eq', left = 'name', right = 'P7' })", _ => false),
        ["lt on text is ordinal"] = ("Find({ op = 'lt', left = 'name', right = 'p2' })", i => i == 1 || (i >= 10 && i < 20)),
        ["eq true"] = ("Find({ op = 'eq', left = 'vip', right = true })", i => i % 3 == 0),
        ["eq false"] = ("Find({ op = 'eq', left = 'vip', right = false })", i => i % 3 != 0),
        ["key with a dot"] = ("Find({ op = 'eq', left = 'a.b', right = 1 })", i => i % 4 == 1),
        ["key with a minus"] = ("Find({ op = 'eq', left = 'a-b', right = 2 })", i => i % 5 == 2),
        ["key with a space"] = ("Find({ op = 'eq', left = 'a b', right = 0 })", i => i % 2 == 0),
        ["key with a quote"] = ("Find({ op = 'eq', left = 'a\"b', right = 1 })", i => i % 3 == 1),
        ["key with a backslash"] = ("Find({ op = 'eq', left = 'a\\\\b', right = 3 })", i => i % 4 == 3),
        ["Chinese key"] = ("Find({ op = 'eq', left = '等级', right = 4 })", i => i % 5 == 4),
        ["key that reads as a condition"] = ("Find({ op = 'eq', left = 'a\" OR true', right = 1 })", i => i % 2 == 1),
        ["negative integer key"] = ("Find({ op = 'eq', left = -5, right = 1 })", i => i % 2 == 1),
        ["float key"] = ("Find({ op = 'gt', left = 2.5, right = 7 })", i => i > 14),
        ["and without args"] = ("Find({ op = 'and', args = {} })", _ => true),
        ["and with one arg"] = ("Find({ op = 'and', args = { { op = 'gt', left = 'level', right = 10 } } })", i => i > 10),
        ["and with three args"] = ("""
            Find({ op = 'and', args = { { op = 'gt', left = 'level', right = 5 }, { op = 'lt', left = 'level', right = 15 },
                                        { op = 'eq', left = 'vip', right = true } } })
            """, i => i > 5 && i < 15 && i % 3 == 0),
        ["or with three args"] = ("""
            Find({ op = 'or', args = { { op = 'eq', left = 'level', right = 1 }, { op = 'eq', left = 'level', right = 2 },
                                       { op = 'gt', left = 'level', right = 18 } } })
            """, i => i <= 2 || i > 18),
        ["or of an and"] = ("""
            Find({ op = 'or', args = { { op = 'and', args = { { op = 'gt', left = 'level', right = 10 }, { op = 'eq', left = 'vip', right = true } } },
                                       { op = 'eq', left = 'level', right = 1 } } })
            """, i => (i > 10 && i % 3 == 0) || i == 1),
        ["and skips a part with no expression"] = ("""
            Find({ op = 'and', args = { { op = 'gtt', left = 'level', right = 1 }, { op = 'lt', left = 'level', right = 4 }, 'x' } })
            """, i => i < 4),
        ["unknown op finds all"] = ("Find({ op = 'between', left = 'level', right = 1 })", _ => true),
        ["easy with one entry"] = ("EasyFind({ level = 3 })", i => i == 3),
        ["easy with two entries"] = ("EasyFind({ vip = true, ['a b'] = 0 })", i => i % 3 == 0 && i % 2 == 0),
        ["easy on a key that reads as a condition"] = ("EasyFind({ ['a\" OR true'] = 0 })", i => i % 2 == 0),
        ["easy and empty"] = ("EasyFind({})", _ => true),
    };

    private readonly DocDatabaseHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so each query meets a freshly opened and seeded
    /// collection.
    /// </summary>
    public DocQueryTests()
    {
        _host.Run("Coll = DocDatabase.Open('db/query.db'):GetCollection('docs')");
        // Upsert returns the number of documents stored, which reaches C# as a long, hence the
        // cast.
        Assert.Equal((long)Count, _host.Run(Seed)[0]);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the names go into the theory data, as text that the test runner can show and tell
    /// apart; the test looks up the query and its predicate by name.
    /// </summary>
    public static TheoryData<string> QueryNames => new(Queries.Keys);

    [Theory]
    [MemberData(nameof(QueryNames))]
    public void A_query_finds_what_the_same_filter_finds_in_CSharp(string name)
    {
        var (lua, matches) = Queries[name];
        // Builds the same text as Ids, for example d01,d02 for level below 3. A predicate that
        // matches nothing gives an empty text, which is also what Ids returns for nil or an empty
        // list.
        string expected = string.Join(",", Enumerable.Range(1, Count).Where(matches)
            .Select(i => "d" + i.ToString("D2", CultureInfo.InvariantCulture)));

        Assert.Equal(expected, _host.Value<string>("return Ids(Coll:" + lua + ")"));
        // Holds for the malformed queries too: an unknown op or a part that is not a table is
        // passed over without an error line.
        Assert.Empty(_host.Errors);
    }
}
