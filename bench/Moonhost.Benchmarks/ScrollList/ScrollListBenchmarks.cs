using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.ScrollList;

/// <summary>
/// A frame of a list scrolling about one and a half rows, with the recording backend: a Lua-fed
/// recycling list of 100,000 and of 1,000,000 rows (each recycled row refreshed by a script
/// writing three texts) against a plain scroll view holding only the rows in sight, moved as far
/// (baseline). Targets: 100,000 rows at most 2x the baseline, 1,000,000 at most 1.1x 100,000;
/// the bytes per frame are in the Allocated column, and the views each list made are printed.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ScrollListBenchmarks
{
    // Each case runs in a process of its own, so each sets up only its own list (one engine loop a process).
    private ScrollListFixture _list = null!;

    [GlobalSetup(Target = nameof(PlainScrollViewOfTheRowsInSight))]
    public void SetupPlain() => _list = new ScrollListFixture(0);

    [GlobalSetup(Target = nameof(RecyclingListOf100000Rows))]
    public void Setup100000() => _list = new ScrollListFixture(100_000);

    [GlobalSetup(Target = nameof(RecyclingListOf1000000Rows))]
    public void Setup1000000() => _list = new ScrollListFixture(1_000_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// row views made: {_list.RowViewsMade}");
        _list.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainScrollViewOfTheRowsInSight() => _list.ScrollFrame();

    [Benchmark]
    public void RecyclingListOf100000Rows() => _list.ScrollFrame();

    [Benchmark]
    public void RecyclingListOf1000000Rows() => _list.ScrollFrame();
}
