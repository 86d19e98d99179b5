namespace Bots;

/// <summary>
/// Latencies in microseconds, counted in fixed logarithmic buckets from 1 µs to 60 s, each
/// bucket 1 % wider than the one below it. The buckets are the same in every process, so the
/// histograms of many bots, or of many machines, add up exactly and give the percentiles of all
/// their samples together to within one step, without keeping a single sample.
/// </summary>
public sealed class LatencyHistogram
{
    /// <summary>The ratio of one bucket's lower bound to the one below it.</summary>
    public const double Step = 1.01;

    /// <summary>Samples above this are counted in the last bucket (their exact maximum is still kept).</summary>
    public const long MaxMicroseconds = 60_000_000;

    /// <summary>The lower bound of each bucket: bucket i holds [Step^i, Step^(i+1)); the first also holds 0.</summary>
    private static readonly double[] LowerBounds = MakeBounds();

    private readonly long[] _counts = new long[BucketCount];

    public static int BucketCount => LowerBounds.Length;

    public long Count { get; private set; }

    public long Sum { get; private set; }

    /// <summary>The smallest sample; 0 while there is none.</summary>
    public long Min { get; private set; }

    /// <summary>The largest sample; 0 while there is none.</summary>
    public long Max { get; private set; }

    /// <summary>Counts one sample; a negative one counts as 0.</summary>
    public void Record(long microseconds)
    {
        long value = Math.Max(0, microseconds);
        _counts[IndexOf(value)]++;
        Sum += value;
        Min = Count == 0 ? value : Math.Min(Min, value);
        Max = Count == 0 ? value : Math.Max(Max, value);
        Count++;
    }

    /// <summary>Adds every sample of <paramref name="other"/> to this one.</summary>
    public void Add(LatencyHistogram other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _counts.Length; i++)
        {
            _counts[i] += other._counts[i];
        }

        Min = Count == 0 ? other.Min : Math.Min(Min, other.Min);
        Max = Count == 0 ? other.Max : Math.Max(Max, other.Max);
        Sum += other.Sum;
        Count += other.Count;
    }

    /// <summary>
    /// The sample at <paramref name="percent"/> (0 to 100) of the sorted samples, as the lower
    /// bound of its bucket kept within the smallest and largest sample; 0 when there are none.
    /// </summary>
    public long Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        double fraction = Math.Clamp(percent / 100.0, 0.0, 1.0);
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return Math.Clamp((long)Math.Round(LowerBounds[i]), Min, Max);
            }
        }

        return Max;
    }

    public long Mean => Count == 0 ? 0 : Sum / Count;

    public HistogramData ToData()
    {
        var buckets = new List<long[]>();
        for (int i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] != 0)
            {
                buckets.Add([i, _counts[i]]);
            }
        }

        return new HistogramData { Count = Count, Sum = Sum, Min = Min, Max = Max, Buckets = [.. buckets] };
    }

    /// <summary>Reads a histogram written by <see cref="ToData"/>, checking it whole.</summary>
    /// <exception cref="InvalidDataException">The data does not describe a histogram of these buckets.</exception>
    public static LatencyHistogram FromData(HistogramData? data)
    {
        var histogram = new LatencyHistogram();
        if (data is null)
        {
            return histogram;
        }

        long total = 0;
        foreach (var bucket in data.Buckets ?? [])
        {
            if (bucket is not { Length: 2 } || bucket[0] < 0 || bucket[0] >= BucketCount || bucket[1] <= 0)
            {
                throw new InvalidDataException("a histogram bucket is not [index, count] with an index below "
                    + BucketCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " and a positive count");
            }

            if (bucket[1] > long.MaxValue - total)
            {
                throw new InvalidDataException("a histogram counts more samples than it can hold");
            }

            histogram._counts[bucket[0]] += bucket[1];
            total += bucket[1];
        }

        if (total != data.Count || data.Min < 0 || data.Max < data.Min || data.Sum < 0 || (total == 0 && (data.Sum != 0 || data.Max != 0)))
        {
            throw new InvalidDataException("a histogram's totals do not match its buckets");
        }

        histogram.Count = data.Count;
        histogram.Sum = data.Sum;
        histogram.Min = data.Min;
        histogram.Max = data.Max;
        return histogram;
    }

    /// <summary>The bucket of a sample: the largest i with Step^i at most the sample, clamped to the buckets there are.</summary>
    internal static int IndexOf(long microseconds)
    {
        if (microseconds <= 1)
        {
            return 0;
        }

        if (microseconds >= MaxMicroseconds)
        {
            return LowerBounds.Length - 1;
        }

        // The logarithm gives the bucket to within one; the bounds table settles it exactly.
        int index = Math.Clamp((int)(Math.Log(microseconds) / Math.Log(Step)), 0, LowerBounds.Length - 1);
        while (index + 1 < LowerBounds.Length && LowerBounds[index + 1] <= microseconds)
        {
            index++;
        }

        while (index > 0 && LowerBounds[index] > microseconds)
        {
            index--;
        }

        return index;
    }

    private static double[] MakeBounds()
    {
        var bounds = new List<double>();
        for (double lower = 1.0; lower <= MaxMicroseconds; lower *= Step)
        {
            bounds.Add(lower);
        }

        return [.. bounds];
    }
}
