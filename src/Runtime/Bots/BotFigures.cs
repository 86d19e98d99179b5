namespace Bots;

/// <summary>
/// What was measured of one bot, or of many added together: latencies as histograms, traffic as
/// counts. The form a bot's records carry and a report's totals keep; <see cref="Combine"/> adds
/// any number of them exactly.
/// </summary>
public sealed record BotFigures
{
    /// <summary>Distinct error texts kept; the rest are counted under <see cref="OtherErrors"/>.</summary>
    public const int MaxErrorTexts = 100;

    public const string OtherErrors = "(other errors)";

    /// <summary>From <c>ConnectToServer</c> to its result, key exchange included; successful connects only.</summary>
    public HistogramData Connect { get; init; } = new();

    /// <summary>From the first connect to the script's word that it has logged in.</summary>
    public HistogramData Login { get; init; } = new();

    /// <summary>From a message's send to the arrival of the reply with its index, on the receive thread.</summary>
    public HistogramData Wire { get; init; } = new();

    /// <summary>The script's own timings by name, from <c>Begin</c> to <c>End</c>.</summary>
    public SortedDictionary<string, HistogramData> Scripts { get; init; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, long> Tallies { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Error text → how often it happened.</summary>
    public SortedDictionary<string, long> Errors { get; init; } = new(StringComparer.Ordinal);

    public long LoggedIn { get; init; }

    public long ConnectFailures { get; init; }

    public long Disconnects { get; init; }

    public long MessagesSent { get; init; }

    public long MessagesReceived { get; init; }

    public long BytesSent { get; init; }

    public long BytesReceived { get; init; }

    /// <summary>Sends whose round trip was not timed: too many were outstanding at once.</summary>
    public long UntimedSends { get; init; }

    /// <exception cref="InvalidDataException">A histogram among them is malformed.</exception>
    public static BotFigures Combine(IEnumerable<BotFigures> all)
    {
        var sum = new FiguresAccumulator();
        foreach (var figures in all)
        {
            sum.Add(figures);
        }

        return sum.ToFigures();
    }

    /// <summary>Counts an error under its text, or under <see cref="OtherErrors"/> once there are enough distinct texts.</summary>
    internal static void AddError(SortedDictionary<string, long> errors, string text, long count)
    {
        string key = errors.ContainsKey(text) || errors.Count < MaxErrorTexts ? text : OtherErrors;
        errors[key] = errors.GetValueOrDefault(key) + count;
    }
}
