using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LiteDB;
using Moonhost.Benchmarks.Lua;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Scripting;

namespace Moonhost.Benchmarks.Scripting;

/// <summary>
/// A cached rank list of 1,000 entries {_id, rank, name, score} in a database file, in ns per
/// document: <see cref="DocCollection.Upsert"/> and <see cref="DocCollection.Find"/> called from
/// Lua, against C# building the same documents and calling LiteDB's Upsert, and LiteDB's Find
/// into a list (the baselines). Both sides use one file and one LiteDB instance, each its own
/// collection, so only the layer between Lua and LiteDB differs.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[Config(typeof(LuaBenchmarkConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class DocDatabaseBenchmarks
{
    private const int Entries = 1000;

    private string _data = null!;
    private LuaState _lua = null!;
    private LuaFunction _upsertFromLua = null!;
    private LuaFunction _findIntoLua = null!;
    private ILiteCollection<BsonDocument> _baseline = null!;
    private readonly string[] _names = new string[Entries];

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _data = Directory.CreateTempSubdirectory("moonhost-bench-").FullName;
        _ = new EngineLoop(new EngineOptions { DataDirectory = _data, ContentDirectory = _data });
        XLuaMgr.InitEnv(_ => null);
        _lua = XLuaMgr.GetEnv()!;
        _lua.DoString($$"""
            local coll = CS.Scripting.DocDatabase.Open("rank.db"):GetCollection("rank")
            local ranks = {}
            for i = 1, {{Entries}} do ranks[i] = { _id = "player" .. i, rank = i, name = "player" .. i, score = 1000000 - i * 7 } end
            function UpsertAll() return coll:Upsert(ranks) end
            function FindAll() return #coll:Find({}) end
            assert(UpsertAll() == {{Entries}})
            """, "bench");
        _upsertFromLua = _lua.GetFunction("UpsertAll")!;
        _findIntoLua = _lua.GetFunction("FindAll")!;

        for (int i = 0; i < Entries; i++)
            _names[i] = "player" + (i + 1).ToString(CultureInfo.InvariantCulture);
        var shared = DocDatabaseFiles.Acquire(FileDataUtil.Resolve("rank.db"));
        _baseline = shared.Database.GetCollection("rank_cs");
        if (_baseline.Upsert(Documents()) != Entries)
            throw new InvalidOperationException("the baseline collection did not take every entry");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DocDatabase.CloseAll();
        Directory.Delete(_data, recursive: true);
    }

    [BenchmarkCategory("upsert"), Benchmark(Baseline = true, OperationsPerInvoke = Entries, Description = "C# documents, LiteDB Upsert")]
    public int UpsertFromCSharp() => _baseline.Upsert(Documents());

    [BenchmarkCategory("upsert"), Benchmark(OperationsPerInvoke = Entries, Description = "DocCollection.Upsert from Lua")]
    public long UpsertFromLua() => _upsertFromLua.Func<long>();

    [BenchmarkCategory("find"), Benchmark(Baseline = true, OperationsPerInvoke = Entries, Description = "LiteDB Find(...).ToList()")]
    public int FindIntoList() => _baseline.Find(Query.All()).ToList().Count;

    [BenchmarkCategory("find"), Benchmark(OperationsPerInvoke = Entries, Description = "DocCollection.Find into Lua tables")]
    public long FindIntoLuaTables()
    {
        long count = _findIntoLua.Func<long>();
        _lua.Tick();
        return count;
    }

    // The member names a rank entry gets from Lua, so both sides store the same bytes.
    private List<BsonDocument> Documents()
    {
        var documents = new List<BsonDocument>(Entries);
        for (int i = 0; i < Entries; i++)
        {
            documents.Add(new BsonDocument
            {
                ["_id"] = _names[i],
                ["T06rank"] = (long)(i + 1),
                ["T06name"] = _names[i],
                ["T06score"] = 1_000_000L - ((i + 1) * 7L),
            });
        }

        return documents;
    }
}
