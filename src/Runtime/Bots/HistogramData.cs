namespace Bots;

/// <summary>
/// A <see cref="LatencyHistogram"/> as it travels in records and reports: the totals and the
/// buckets that hold anything, each as [index, count]. Two of them add up exactly.
/// </summary>
public sealed record HistogramData
{
    public long Count { get; init; }

    /// <summary>The sum of all samples in microseconds, for the mean.</summary>
    public long Sum { get; init; }

    public long Min { get; init; }

    public long Max { get; init; }

    /// <summary>[bucket index, sample count] for each bucket that holds samples, in index order.</summary>
    public long[][] Buckets { get; init; } = [];
}
