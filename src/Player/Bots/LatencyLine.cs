/*
 * Rebuilds a histogram from its data and reads the count, four percentiles, maximum and mean off
 * it once, leaving a record of plain numbers.
 */
using Bots;

namespace Moonhost.Player.Bots;

/// <summary>The percentiles of one histogram, in microseconds, as the table and the report show them.</summary>
public sealed record LatencyLine
{
    public long Count { get; init; }

    public long P50 { get; init; }

    public long P90 { get; init; }

    public long P99 { get; init; }

    /// <summary>
    /// Filled from Percentile(99.9), not 999: of 10,000 samples, about 10 lie above it.
    /// </summary>
    public long P999 { get; init; }

    public long Max { get; init; }

    public long Mean { get; init; }

    public static LatencyLine Of(HistogramData data)
    {
        var histogram = LatencyHistogram.FromData(data);
        return new LatencyLine
        {
            Count = histogram.Count,
            P50 = histogram.Percentile(50),
            P90 = histogram.Percentile(90),
            P99 = histogram.Percentile(99),
            P999 = histogram.Percentile(99.9),
            Max = histogram.Max,
            Mean = histogram.Mean,
        };
    }
}
