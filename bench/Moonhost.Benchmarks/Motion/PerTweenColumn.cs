/*
 * Splits a benchmark's mean over the tweens in its frame, taking the count from the case's own
 * Tweens parameter, so one column serves every size a suite runs. It fits suites whose mean is for
 * the whole frame, not already per tween.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Moonhost.Benchmarks.Motion;

/// <summary>The mean of a frame divided by the tweens in it: what one tween costs, in nanoseconds.</summary>
public sealed class PerTweenColumn : IColumn
{
    public string Id => nameof(PerTweenColumn);

    public string ColumnName => "ns/tween";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean of the frame over the number of tweens, in nanoseconds";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // The parameter is found by name, so renaming a suite's Tweens property, or making it
        // anything but an int, turns its figures into question marks.
        if (stats is null || benchmarkCase.Parameters["Tweens"] is not int tweens)
            return "?";
        // A mean of 1,500,000 ns over 10,000 tweens gives 150.0.
        return (stats.Mean / tweens).ToString("0.0", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
