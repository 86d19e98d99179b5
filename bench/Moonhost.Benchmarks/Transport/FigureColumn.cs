using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Moonhost.Benchmarks.Transport;

/// <summary>A column of figures a suite works out from the summary: a rate, a percentile, a goal met or missed.</summary>
public sealed class FigureColumn(string name, string legend, Func<Summary, BenchmarkCase, string?> value) : IColumn
{
    public string Id => nameof(FigureColumn) + "." + name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase) ?? "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    /// <summary>The statistics of the case that runs <paramref name="method"/> in the job of <paramref name="sibling"/>.</summary>
    public static BenchmarkDotNet.Mathematics.Statistics? Of(Summary summary, BenchmarkCase sibling, string method) =>
        summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.WorkloadMethod.Name == method && c.Job == sibling.Job) is { } other
            ? summary[other]?.ResultStatistics
            : null;
}
