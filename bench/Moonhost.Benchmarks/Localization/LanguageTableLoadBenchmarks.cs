using System.Text;
using BenchmarkDotNet.Attributes;
using Localization;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Benchmarks.Localization;

/// <summary>
/// Reading a 50,000-row language table from its bytes into the key-to-text map, against a plain
/// split of the same bytes (UTF-8 decode, split at "\n", split at the first tab into a
/// dictionary); and 50,000 lines with no tab (a table saved as CSV), which the game logs
/// twenty of and counts the rest, against the same baseline.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MemoryDiagnoser]
public class LanguageTableLoadBenchmarks
{
    public const int Rows = 50_000;

    private byte[] _table = [];
    private byte[] _csv = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _ = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench-l10n") });
        var tsv = new StringBuilder("key\ttext\n");
        var comma = new StringBuilder("key,text\n");
        for (int i = 0; i < Rows; i++)
        {
            tsv.Append("ui_text_").Append(i).Append("\t第 ").Append(i).Append(" 行文字 {0}，带一个换行\\n和更多的字\n");
            comma.Append("ui_text_").Append(i).Append(",第 ").Append(i).Append(" 行文字\n");
        }

        _table = Encoding.UTF8.GetBytes(tsv.ToString());
        _csv = Encoding.UTF8.GetBytes(comma.ToString());
        Console.WriteLine($"// table {_table.Length:N0} bytes, {Rows:N0} rows; CSV {_csv.Length:N0} bytes");
    }

    [Benchmark(Baseline = true)]
    public int PlainSplit() => Split(_table).Count;

    [Benchmark]
    public int LoadTable() => Load(_table).Count;

    [Benchmark]
    public int LoadLinesWithoutTab() => Load(_csv).Count;

    /// <summary>For reference: the plain split over the lines without a tab.</summary>
    [Benchmark]
    public int PlainSplitOfLinesWithoutTab() => Split(_csv).Count;

    private static Dictionary<string, string> Load(byte[] bytes)
    {
        var map = new Dictionary<string, string>();
        LocalizationMgr.Fill(map, LanguageTableText.Decode(bytes, out _)!, "bench");
        return map;
    }

    private static Dictionary<string, string> Split(byte[] bytes)
    {
        var map = new Dictionary<string, string>();
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            int tab = line.IndexOf('\t');
            if (tab >= 0)
                map[line[..tab]] = line[(tab + 1)..];
        }

        return map;
    }
}
