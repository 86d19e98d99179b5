using Bots;

namespace Moonhost.Benchmarks.Bots;

/// <summary>
/// Messages per second with every bot up: from the records the bots send each second, each
/// bot's messages between its last record before the window opened and its last record before
/// it closed, over the bot's own time between the two, added up over the bots. The boots of a
/// hundred processes on one machine take a while; what the server sees once they are all in is
/// the figure.
/// </summary>
internal sealed class FullLoadWindow(int bots)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<int, BotRecord> _latest = [];
    private Dictionary<int, BotRecord>? _opened;

    public int LoggedIn
    {
        get
        {
            lock (_gate)
                return _latest.Values.Count(r => r.Figures.LoggedIn > 0);
        }
    }

    public bool AllLoggedIn => LoggedIn == bots;

    public void Add(int bot, BotRecord record)
    {
        lock (_gate)
            _latest[bot] = record;
    }

    public void Open()
    {
        lock (_gate)
            _opened = new Dictionary<int, BotRecord>(_latest);
    }

    /// <returns>messages per second sent and received, all bots together</returns>
    public (double Sent, double Received) Close()
    {
        lock (_gate)
        {
            double sent = 0, received = 0;
            foreach (var (bot, start) in _opened ?? [])
            {
                if (!_latest.TryGetValue(bot, out var end) || end.Seconds <= start.Seconds)
                    continue;
                double seconds = end.Seconds - start.Seconds;
                sent += (end.Figures.MessagesSent - start.Figures.MessagesSent) / seconds;
                received += (end.Figures.MessagesReceived - start.Figures.MessagesReceived) / seconds;
            }

            return (sent, received);
        }
    }
}
