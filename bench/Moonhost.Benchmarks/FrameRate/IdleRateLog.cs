namespace Moonhost.Benchmarks.FrameRate;

/// <summary>
/// The low and high windows of each invocation, in order, for the columns to read. The columns
/// run in the same process because the suite runs in process.
/// </summary>
public static class IdleRateLog
{
    private static readonly Lock Gate = new();
    private static readonly List<(RateWindow Low, RateWindow High)> Pairs = [];

    public static void Add(RateWindow low, RateWindow high)
    {
        lock (Gate) Pairs.Add((low, high));
    }

    /// <summary>The last <paramref name="count"/> pairs: the measured iterations, after jitting and warm-up.</summary>
    public static List<(RateWindow Low, RateWindow High)> Last(int count)
    {
        lock (Gate) return Pairs.Skip(Math.Max(0, Pairs.Count - count)).ToList();
    }
}
