/*
 * Setup builds the same bag twice, as a Lua table and as nested host dictionaries. The baseline
 * serializes the dictionaries to a string in memory and parses it again, while the other benchmark
 * saves the Lua table and reads it back by its id. The script environment must be initialised
 * before the Lua table can be made.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Scripting;

namespace Moonhost.Benchmarks.Scripting;

/// <summary>
/// Saving and reading back a player-bag sized table (50 items of four fields, plus a few
/// totals): <see cref="KeyValueSave.SetData"/> and <see cref="KeyValueSave.GetData"/> through the
/// Lua stack against System.Text.Json on the same data as host dictionaries (baseline).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SavedTableBenchmarks
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private EngineLoop _loop = null!;
    private LuaTable _bag = null!;
    private Dictionary<string, object> _hostBag = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        string data = Directory.CreateTempSubdirectory("moonhost-bench-").FullName;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = data, ContentDirectory = data });
        XLuaMgr.InitEnv(_ => null);
        _bag = (LuaTable)XLuaMgr.GetEnv()!.DoString("""
            local bag = { _id = "bag", gold = 1200, gems = 35, name = "背包" }
            for i = 1, 50 do bag[i] = { id = 1000 + i, count = i % 7, bound = i % 2 == 0, name = "item" .. i } end
            return bag
            """)[0]!;
        _hostBag = new Dictionary<string, object> { ["_id"] = "bag", ["gold"] = 1200L, ["gems"] = 35L, ["name"] = "背包" };
        for (int i = 1; i <= 50; i++)
        {
            // Items share one dictionary with the named fields, so their numbers become padded
            // string keys: item 7 is stored under "T07" with id 1007, count 0 and bound false.
            _hostBag["T" + i.ToString("D2")] = new Dictionary<string, object>
            {
                ["id"] = 1000L + i,
                ["count"] = (long)(i % 7),
                ["bound"] = i % 2 == 0,
                ["name"] = "item" + i,
            };
        }
    }

    [Benchmark(Baseline = true)]
    public int HostDictionariesThroughJson()
    {
        string json = JsonSerializer.Serialize(_hostBag, Indented);
        using var back = JsonDocument.Parse(json);
        // Four named fields and 50 items make 54.
        return back.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public long LuaTableSaveAndRead()
    {
        // The save goes first, because the read looks up "bag", the _id inside this table.
        KeyValueSave.SetData(_bag);
        long length;
        using (var back = KeyValueSave.GetData("bag")!)
            length = back.Length;
        // Ticks once the table read back has been disposed, and inside the measured method, so
        // this upkeep counts towards the result.
        XLuaMgr.GetEnv()!.Tick();
        return length;
    }
}
