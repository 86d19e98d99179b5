/*
 * Checks the latency histogram against exact answers computed from the raw samples, at the edges
 * of its bucket range, and against malformed serialized data. The main test records each sample
 * both in a plain list and in one of three histograms, sends those through JSON, merges them and
 * compares percentiles. The list is the reference: count, sum, minimum and maximum must match it
 * exactly, while percentiles may be off by one bucket step.
 */
using System.Text.Json;
using Bots;

namespace Moonhost.Runtime.Tests.Bots;

public class LatencyHistogramTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Merged_histograms_give_the_pooled_samples_percentiles_within_one_step(int seed)
    {
        // A fixed seed repeats the same samples on each run, so a failure can be reproduced.
        var random = new Random(seed);
        var parts = new[] { new LatencyHistogram(), new LatencyHistogram(), new LatencyHistogram() };
        var pooled = new List<long>();
        for (int i = 0; i < 20_000; i++)
        {
            // Spread over the whole range, 1 µs to a minute, as latencies of every kind are.
            long sample = (long)Math.Exp(random.NextDouble() * Math.Log(LatencyHistogram.MaxMicroseconds));
            pooled.Add(sample);
            // Each sample lands in exactly one part, so the merged count and sum must equal those
            // of the pooled list.
            parts[random.Next(parts.Length)].Record(sample);
        }

        // Each part travels as JSON, as it does from a bot to the coordinator and between reports.
        var merged = new LatencyHistogram();
        foreach (var part in parts)
        {
            string json = JsonSerializer.Serialize(part.ToData(), BotJson.Line);
            merged.Add(LatencyHistogram.FromData(JsonSerializer.Deserialize<HistogramData>(json, BotJson.Line)));
        }

        pooled.Sort();
        Assert.Equal(pooled.Count, merged.Count);
        Assert.Equal(pooled[0], merged.Min);
        Assert.Equal(pooled[^1], merged.Max);
        Assert.Equal(pooled.Sum(), merged.Sum);
        foreach (double percent in new[] { 0.1, 1, 50, 90, 99, 99.9, 99.99, 100 })
        {
            // Nearest rank, turned into a zero-based index: for 50 % of 20,000 samples it is
            // 10,000 - 1 = 9,999.
            long exact = pooled[(int)Math.Max(0, Math.Ceiling(percent / 100 * pooled.Count) - 1)];
            long estimate = merged.Percentile(percent);
            // The estimate may fall short but never exceed the exact value. The extra 1 allows for
            // whole microseconds: with a 1 % step, an estimate of 100 admits up to 102.
            Assert.True(estimate <= exact && estimate * LatencyHistogram.Step + 1 >= exact,
                $"p{percent}: {estimate} µs for {exact} µs is more than one step off");
        }
    }

    /// <summary>
    /// Negative samples are recorded as 0. An hour, 3,600,000,000, lies far beyond the last bucket
    /// and still comes back exactly, so a percentile can't rest on the bucket's bounds alone.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(-5L, 0L)]
    [InlineData(1L, 1L)]
    [InlineData(1234L, 1234L)]
    [InlineData(LatencyHistogram.MaxMicroseconds, LatencyHistogram.MaxMicroseconds)]
    [InlineData(3_600_000_000L, 3_600_000_000L)]
    public void A_lone_sample_is_every_percentile_of_itself_even_outside_the_buckets(long sample, long expected)
    {
        var histogram = new LatencyHistogram();
        histogram.Record(sample);

        Assert.All(new[] { 0.0, 50, 99.9, 100 }, p => Assert.Equal(expected, histogram.Percentile(p)));
        Assert.Equal(expected, histogram.Max);
    }

    [Fact]
    public void Samples_beyond_a_minute_share_the_last_bucket_and_small_ones_the_first()
    {
        Assert.Equal(0, LatencyHistogram.IndexOf(0));
        Assert.Equal(0, LatencyHistogram.IndexOf(1));
        Assert.Equal(LatencyHistogram.BucketCount - 1, LatencyHistogram.IndexOf(LatencyHistogram.MaxMicroseconds));
        Assert.Equal(LatencyHistogram.BucketCount - 1, LatencyHistogram.IndexOf(long.MaxValue));
        // One bucket per 1 % step, from 1 µs to 60 s.
        Assert.InRange(LatencyHistogram.BucketCount, 1790, 1810);
        // Below 100 µs whole microseconds are coarser than the steps, so some buckets stay empty.
        for (long v = 2; v < 5000; v++)
        {
            // From 1 to 2 the value doubles, which is ln 2 / ln 1.01, about 69.7 steps, hence the
            // 70. Above 100 an increase of 1 is at most 1 % and crosses one bucket at most. The
            // lower bound of 0 keeps the index from going backwards.
            Assert.InRange(LatencyHistogram.IndexOf(v) - LatencyHistogram.IndexOf(v - 1), 0, v > 100 ? 1 : 70);
        }
    }

    /// <summary>
    /// In order: a bucket index too high, one below zero, an empty bucket, a pair without its
    /// count, a count that differs from the buckets' sum, a minimum above the maximum, a sum
    /// without samples, and bucket counts whose total overflows 64 bits.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        """{"count":1,"sum":5,"min":5,"max":5,"buckets":[[100000,1]]}""",
        """{"count":1,"sum":5,"min":5,"max":5,"buckets":[[-1,1]]}""",
        """{"count":1,"sum":5,"min":5,"max":5,"buckets":[[3,0]]}""",
        """{"count":1,"sum":5,"min":5,"max":5,"buckets":[[3]]}""",
        """{"count":2,"sum":5,"min":5,"max":5,"buckets":[[3,1]]}""",
        """{"count":1,"sum":5,"min":9,"max":5,"buckets":[[3,1]]}""",
        """{"count":0,"sum":5,"min":0,"max":0,"buckets":[]}""",
        """{"count":1,"sum":5,"min":5,"max":5,"buckets":[[3,9223372036854775807],[4,9223372036854775807]]}""",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_histogram_whose_totals_and_buckets_disagree_is_refused(string json)
    {
        var data = JsonSerializer.Deserialize<HistogramData>(json, BotJson.Line);

        Assert.Throws<InvalidDataException>(() => LatencyHistogram.FromData(data));
    }
}
