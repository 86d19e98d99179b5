/*
 * Keeps mutable running totals and turns them into BotFigures on request. They fill in two ways:
 * BotMeasurements writes single samples and counts straight into the members under its lock, while
 * BotFigures.Combine passes whole records through Add. ToFigures copies the totals without
 * resetting them, so it can be called repeatedly while counting goes on.
 */
namespace Bots;

/// <summary>
/// <see cref="BotFigures"/> being added up: one bot's as they are measured, or many bots' as
/// they are combined. Not thread-safe; the owner locks.
/// </summary>
internal sealed class FiguresAccumulator
{
    public LatencyHistogram Connect { get; } = new();

    public LatencyHistogram Login { get; } = new();

    public LatencyHistogram Wire { get; } = new();

    public Dictionary<string, LatencyHistogram> Scripts { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, long> Tallies { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, long> Errors { get; } = new(StringComparer.Ordinal);

    public long LoggedIn { get; set; }

    public long ConnectFailures { get; set; }

    public long Disconnects { get; set; }

    public long MessagesSent { get; set; }

    public long MessagesReceived { get; set; }

    public long BytesSent { get; set; }

    public long BytesReceived { get; set; }

    public long UntimedSends { get; set; }

    /// <summary>The histogram of a script timing, made on first use.</summary>
    public LatencyHistogram Script(string name)
    {
        // Sets no limit on names: BotMeasurements.Timing checks MaxNames before calling, so
        // combined bots may together exceed it.
        if (!Scripts.TryGetValue(name, out var histogram))
        {
            Scripts[name] = histogram = new LatencyHistogram();
        }

        return histogram;
    }

    /// <exception cref="InvalidDataException">A histogram of <paramref name="figures"/> is malformed.</exception>
    public void Add(BotFigures figures)
    {
        // FromData checks each histogram before it is merged and reads null as empty. A throw
        // leaves earlier additions in place; Combine then abandons the whole sum.
        Connect.Add(LatencyHistogram.FromData(figures.Connect));
        Login.Add(LatencyHistogram.FromData(figures.Login));
        Wire.Add(LatencyHistogram.FromData(figures.Wire));
        foreach (var (name, data) in figures.Scripts ?? [])
        {
            Script(name).Add(LatencyHistogram.FromData(data));
        }

        foreach (var (name, count) in figures.Tallies ?? [])
        {
            Tallies[name] = Tallies.GetValueOrDefault(name) + count;
        }

        foreach (var (text, count) in figures.Errors ?? [])
        {
            // The cap applies again to the combined texts: with 100 distinct ones held, a new text
            // counts under OtherErrors, so the order of adding decides which keep their own entry.
            BotFigures.AddError(Errors, text, count);
        }

        // BotMeasurements sets this to 1 at most, so the sum over single-bot figures is the number
        // of bots that logged in.
        LoggedIn += figures.LoggedIn;
        ConnectFailures += figures.ConnectFailures;
        Disconnects += figures.Disconnects;
        MessagesSent += figures.MessagesSent;
        MessagesReceived += figures.MessagesReceived;
        BytesSent += figures.BytesSent;
        BytesReceived += figures.BytesReceived;
        UntimedSends += figures.UntimedSends;
    }

    public BotFigures ToFigures()
    {
        var scripts = new SortedDictionary<string, HistogramData>(StringComparer.Ordinal);
        foreach (var (name, histogram) in Scripts)
        {
            scripts[name] = histogram.ToData();
        }

        // The tables are copied because Snapshot's caller reads the result after the lock is
        // released, while counting continues here.
        return new BotFigures
        {
            Connect = Connect.ToData(),
            Login = Login.ToData(),
            Wire = Wire.ToData(),
            Scripts = scripts,
            Tallies = new SortedDictionary<string, long>(Tallies, StringComparer.Ordinal),
            Errors = new SortedDictionary<string, long>(Errors, StringComparer.Ordinal),
            LoggedIn = LoggedIn,
            ConnectFailures = ConnectFailures,
            Disconnects = Disconnects,
            MessagesSent = MessagesSent,
            MessagesReceived = MessagesReceived,
            BytesSent = BytesSent,
            BytesReceived = BytesReceived,
            UntimedSends = UntimedSends,
        };
    }
}
