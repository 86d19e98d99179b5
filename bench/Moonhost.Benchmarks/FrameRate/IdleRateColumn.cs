/*
 * Turns the low/high pairs logged in IdleRateLog into summary table columns. All pairs each
 * column's name and legend with a function that reduces the pairs to one number, and GetValue
 * applies it when the summary is rendered. The runs must therefore have filled the log in this
 * same process.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Moonhost.Benchmarks.FrameRate;

/// <summary>A figure over the measured low/high pairs of the idle menu: per-rate medians, and the low/high ratio of CPU time.</summary>
public sealed class IdleRateColumn(string name, string legend, Func<List<(RateWindow Low, RateWindow High)>, double> figure) : IColumn
{
    /// <summary>
    /// The count only words the legends, so it must match the job's iteration count, which GetValue
    /// uses. Ratios are formed within each pair before reducing: 0.2 cores over 0.8 gives 0.25.
    /// </summary>
    public static IColumn[] All(int iterations) =>
    [
        new IdleRateColumn("cores@low", "CPU seconds per wall second at the low rate, median", p => Median(p.Select(x => x.Low.Cores))),
        new IdleRateColumn("cores@high", "CPU seconds per wall second at the high rate, median", p => Median(p.Select(x => x.High.Cores))),
        new IdleRateColumn("fps@low", "Frames per second shown at the low rate, median", p => Median(p.Select(x => x.Low.FramesPerSecond))),
        new IdleRateColumn("fps@high", "Frames per second shown at the high rate, median", p => Median(p.Select(x => x.High.FramesPerSecond))),
        new IdleRateColumn("low/high min", $"Smallest ratio of CPU time, low over high, of {iterations} pairs", p => p.Min(x => x.Low.Cores / x.High.Cores)),
        new IdleRateColumn("low/high median", $"Median ratio of CPU time, low over high, of {iterations} pairs", p => Median(p.Select(x => x.Low.Cores / x.High.Cores))),
    ];

    public string Id => nameof(IdleRateColumn) + "." + name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // Warm-up pairs come earlier in the log, so counting back from its end skips them.
        var pairs = IdleRateLog.Last(benchmarkCase.Job.Run.IterationCount);
        // Min and Median would both throw on an empty list.
        return pairs.Count == 0 ? "?" : figure(pairs).ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // Six values give mid 3 and average elements 2 and 3; five give mid 2, the middle element
        // itself.
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
