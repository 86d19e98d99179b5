/*
 * Turns a benchmark's mean, which BenchmarkDotNet keeps in nanoseconds, into the cost of a frame
 * holding a fixed number of items set at construction. Both GetValue overloads give the same text,
 * so the summary style's time unit does not change the column.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Moonhost.Benchmarks.Motion;

/// <summary>The mean per item times the items in a frame: what one frame of them costs, in milliseconds.</summary>
public sealed class PerFrameColumn(int tweensPerFrame, string item = "tween") : IColumn
{
    public string Id => nameof(PerFrameColumn);

    public string ColumnName => "ms/frame";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    /// <summary>
    /// The item word appears only here and is made plural by adding an s.
    /// </summary>
    public string Legend => $"Mean per {item} x {tweensPerFrame} {item}s, in milliseconds per frame";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // A mean of 150 ns with 10,000 items gives 1.500; a case without statistics shows a
        // question mark.
        return stats is null ? "?" : (stats.Mean * tweensPerFrame / 1e6).ToString("0.000", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
