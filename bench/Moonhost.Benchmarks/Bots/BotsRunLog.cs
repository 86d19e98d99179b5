namespace Moonhost.Benchmarks.Bots;

/// <summary>
/// The figures of each measured run, by benchmark, for the columns to read (the suite runs in
/// process). Messages per second are the sum over the clients of each one's own rate.
/// </summary>
public static class BotsRunLog
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Method, BotsRun Run)> Runs = [];

    public static void Add(string method, BotsRun run)
    {
        lock (Gate) Runs.Add((method, run));
        Console.WriteLine(FormattableString.Invariant(
            $"// {method}: {run.SentPerSecond:0} msg/s sent, {run.ReceivedPerSecond:0} received, {run.MemoryMB:0.0} MB, connect p99 {run.ConnectP99Us} µs, {run.Ok} ok"));
    }

    /// <summary>The median of a figure over the last <paramref name="count"/> runs of a benchmark; null without any.</summary>
    public static double? Median(string method, int count, Func<BotsRun, double> figure)
    {
        List<double> values;
        lock (Gate)
        {
            values = Runs.Where(r => r.Method == method).Select(r => figure(r.Run)).TakeLast(count).Order().ToList();
        }

        if (values.Count == 0)
            return null;
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
