using Bots;

namespace Moonhost.Player.Bots;

/// <summary>
/// The figures the table shows, worked out from a report's totals and rows. Written into the
/// report for people and tools that read it, and worked out again whenever reports are merged.
/// </summary>
public sealed record BotSummary
{
    public int Bots { get; init; }

    public int Ok { get; init; }

    public int Failed { get; init; }

    public int LoggedIn { get; init; }

    /// <summary>The bots that are not ok, by outcome.</summary>
    public SortedDictionary<string, int> FailedBy { get; init; } = new(StringComparer.Ordinal);

    public LatencyLine Connect { get; init; } = new();

    public LatencyLine Login { get; init; } = new();

    public LatencyLine Wire { get; init; } = new();

    public SortedDictionary<string, LatencyLine> Scripts { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Summed over the bots, each over the time its script ran.</summary>
    public double MessagesSentPerSecond { get; init; }

    public double MessagesReceivedPerSecond { get; init; }

    public double BytesSentPerSecond { get; init; }

    public double BytesReceivedPerSecond { get; init; }

    /// <summary>The median of the bots' peak working sets.</summary>
    public double MemoryMedianMB { get; init; }

    public double MemoryMaxMB { get; init; }

    public double GcHeapMedianMB { get; init; }

    public long Disconnects { get; init; }

    public long ConnectFailures { get; init; }

    public long UntimedSends { get; init; }

    public long SkippedLines { get; init; }

    public SortedDictionary<string, long> Tallies { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Most frequent first.</summary>
    public BotErrorCount[] Errors { get; init; } = [];

    public static BotSummary Of(BotFigures totals, IReadOnlyList<BotRow> rows)
    {
        var scripts = new SortedDictionary<string, LatencyLine>(StringComparer.Ordinal);
        foreach (var (name, data) in totals.Scripts)
        {
            scripts[name] = LatencyLine.Of(data);
        }

        var failedBy = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows.Where(r => r.Outcome != BotRow.Ok))
        {
            failedBy[row.Outcome] = failedBy.GetValueOrDefault(row.Outcome) + 1;
        }

        int ok = rows.Count(r => r.Outcome == BotRow.Ok);
        return new BotSummary
        {
            Bots = rows.Count,
            Ok = ok,
            Failed = rows.Count - ok,
            LoggedIn = rows.Count(r => r.LoggedIn),
            FailedBy = failedBy,
            Connect = LatencyLine.Of(totals.Connect),
            Login = LatencyLine.Of(totals.Login),
            Wire = LatencyLine.Of(totals.Wire),
            Scripts = scripts,
            MessagesSentPerSecond = Rate(rows, r => r.MessagesSent),
            MessagesReceivedPerSecond = Rate(rows, r => r.MessagesReceived),
            BytesSentPerSecond = Rate(rows, r => r.BytesSent),
            BytesReceivedPerSecond = Rate(rows, r => r.BytesReceived),
            MemoryMedianMB = Median(rows.Select(r => r.PeakWorkingSetMB)),
            MemoryMaxMB = rows.Count == 0 ? 0 : rows.Max(r => r.PeakWorkingSetMB),
            GcHeapMedianMB = Median(rows.Select(r => r.PeakGcHeapMB)),
            Disconnects = totals.Disconnects,
            ConnectFailures = totals.ConnectFailures,
            UntimedSends = totals.UntimedSends,
            SkippedLines = rows.Sum(r => (long)r.SkippedLines),
            Tallies = new SortedDictionary<string, long>(totals.Tallies, StringComparer.Ordinal),
            Errors = [.. totals.Errors.Select(e => new BotErrorCount(e.Key, e.Value)).OrderByDescending(e => e.Count).ThenBy(e => e.Text, StringComparer.Ordinal)],
        };
    }

    /// <summary>Each bot's count over the time its script ran, added up: the load all of them made together.</summary>
    private static double Rate(IEnumerable<BotRow> rows, Func<BotRow, long> count) =>
        rows.Where(r => r.Seconds > 0).Sum(r => count(r) / r.Seconds);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0)
        {
            return 0;
        }

        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
