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
        var connect = new LatencyHistogram();
        var login = new LatencyHistogram();
        var wire = new LatencyHistogram();
        var scripts = new SortedDictionary<string, LatencyHistogram>(StringComparer.Ordinal);
        var tallies = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var errors = new SortedDictionary<string, long>(StringComparer.Ordinal);
        long loggedIn = 0, connectFailures = 0, disconnects = 0, sent = 0, received = 0, bytesSent = 0, bytesReceived = 0, untimed = 0;
        foreach (var figures in all)
        {
            connect.Add(LatencyHistogram.FromData(figures.Connect));
            login.Add(LatencyHistogram.FromData(figures.Login));
            wire.Add(LatencyHistogram.FromData(figures.Wire));
            foreach (var (name, data) in figures.Scripts ?? [])
            {
                if (!scripts.TryGetValue(name, out var histogram))
                {
                    scripts[name] = histogram = new LatencyHistogram();
                }

                histogram.Add(LatencyHistogram.FromData(data));
            }

            foreach (var (name, count) in figures.Tallies ?? [])
            {
                tallies[name] = tallies.GetValueOrDefault(name) + count;
            }

            foreach (var (text, count) in figures.Errors ?? [])
            {
                AddError(errors, text, count);
            }

            loggedIn += figures.LoggedIn;
            connectFailures += figures.ConnectFailures;
            disconnects += figures.Disconnects;
            sent += figures.MessagesSent;
            received += figures.MessagesReceived;
            bytesSent += figures.BytesSent;
            bytesReceived += figures.BytesReceived;
            untimed += figures.UntimedSends;
        }

        var scriptData = new SortedDictionary<string, HistogramData>(StringComparer.Ordinal);
        foreach (var (name, histogram) in scripts)
        {
            scriptData[name] = histogram.ToData();
        }

        return new BotFigures
        {
            Connect = connect.ToData(),
            Login = login.ToData(),
            Wire = wire.ToData(),
            Scripts = scriptData,
            Tallies = tallies,
            Errors = errors,
            LoggedIn = loggedIn,
            ConnectFailures = connectFailures,
            Disconnects = disconnects,
            MessagesSent = sent,
            MessagesReceived = received,
            BytesSent = bytesSent,
            BytesReceived = bytesReceived,
            UntimedSends = untimed,
        };
    }

    /// <summary>Counts an error under its text, or under <see cref="OtherErrors"/> once there are enough distinct texts.</summary>
    internal static void AddError(SortedDictionary<string, long> errors, string text, long count)
    {
        string key = errors.ContainsKey(text) || errors.Count < MaxErrorTexts ? text : OtherErrors;
        errors[key] = errors.GetValueOrDefault(key) + count;
    }
}
