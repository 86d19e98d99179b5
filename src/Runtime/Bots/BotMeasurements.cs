using System.Diagnostics;

namespace Bots;

/// <summary>
/// Everything measured of the bot this process runs, from the network's threads and the main
/// thread alike, behind one lock held only to count. Bounded: a script that invents a new
/// timing or tally name every frame, or a new error text, stops adding names at a fixed number.
/// </summary>
public sealed class BotMeasurements
{
    /// <summary>Distinct timing names, and distinct tally names, a bot may use.</summary>
    public const int MaxNames = 64;

    /// <summary>Longer names and error texts are cut here, so a record line stays small.</summary>
    public const int MaxTextLength = 300;

    private readonly Lock _gate = new();
    private readonly LatencyHistogram _connect = new();
    private readonly LatencyHistogram _login = new();
    private readonly LatencyHistogram _wire = new();
    private readonly Dictionary<string, LatencyHistogram> _scripts = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, long> _tallies = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, long> _errors = new(StringComparer.Ordinal);
    private long _firstConnectStart = -1;
    private bool _loggedIn;
    private long _connectFailures;
    private long _disconnects;
    private long _messagesSent;
    private long _messagesReceived;
    private long _bytesSent;
    private long _bytesReceived;
    private long _untimedSends;

    public bool LoggedIn
    {
        get
        {
            lock (_gate)
            {
                return _loggedIn;
            }
        }
    }

    public static long Microseconds(long stopwatchTicks) => (long)(stopwatchTicks * (1_000_000.0 / Stopwatch.Frequency));

    internal void ConnectStarted(long timestamp)
    {
        lock (_gate)
        {
            if (_firstConnectStart < 0)
            {
                _firstConnectStart = timestamp;
            }
        }
    }

    internal void ConnectEnded(long microseconds, bool ok)
    {
        lock (_gate)
        {
            if (ok)
            {
                _connect.Record(microseconds);
            }
            else
            {
                _connectFailures++;
            }
        }
    }

    /// <summary>The script's word that it has logged in: timed from the first connect (or from the start of the bot when it made none). Only the first counts.</summary>
    /// <param name="botStarted">the timestamp at which the bot's script started</param>
    public void MarkLoggedIn(long botStarted)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_loggedIn)
            {
                return;
            }

            _loggedIn = true;
            _login.Record(Microseconds(now - (_firstConnectStart >= 0 ? _firstConnectStart : botStarted)));
        }
    }

    internal void RoundTrip(long microseconds)
    {
        lock (_gate)
        {
            _wire.Record(microseconds);
        }
    }

    internal void Sent(int bytes, bool timed)
    {
        lock (_gate)
        {
            _messagesSent++;
            _bytesSent += bytes;
            if (!timed)
            {
                _untimedSends++;
            }
        }
    }

    internal void Received(int bytes)
    {
        lock (_gate)
        {
            _messagesReceived++;
            _bytesReceived += bytes;
        }
    }

    internal void Disconnected()
    {
        lock (_gate)
        {
            _disconnects++;
        }
    }

    /// <returns>false when the name is new and there are names enough</returns>
    public bool Timing(string name, long microseconds)
    {
        name = Cut(name);
        lock (_gate)
        {
            if (!_scripts.TryGetValue(name, out var histogram))
            {
                if (_scripts.Count >= MaxNames)
                {
                    return false;
                }

                _scripts[name] = histogram = new LatencyHistogram();
            }

            histogram.Record(microseconds);
            return true;
        }
    }

    /// <returns>false when the name is new and there are names enough</returns>
    public bool Tally(string name)
    {
        name = Cut(name);
        lock (_gate)
        {
            if (!_tallies.ContainsKey(name) && _tallies.Count >= MaxNames)
            {
                return false;
            }

            _tallies[name] = _tallies.GetValueOrDefault(name) + 1;
            return true;
        }
    }

    /// <summary>Counts an error under its text (the first line, cut to length).</summary>
    /// <returns>whether this text was seen for the first time, so that the caller logs it once</returns>
    public bool Error(string text)
    {
        text = Cut(FirstLine(text));
        lock (_gate)
        {
            bool first = !_errors.ContainsKey(text);
            BotFigures.AddError(_errors, text, 1);
            return first;
        }
    }

    public BotFigures Snapshot()
    {
        lock (_gate)
        {
            var scripts = new SortedDictionary<string, HistogramData>(StringComparer.Ordinal);
            foreach (var (name, histogram) in _scripts)
            {
                scripts[name] = histogram.ToData();
            }

            return new BotFigures
            {
                Connect = _connect.ToData(),
                Login = _login.ToData(),
                Wire = _wire.ToData(),
                Scripts = scripts,
                Tallies = new SortedDictionary<string, long>(_tallies, StringComparer.Ordinal),
                Errors = new SortedDictionary<string, long>(_errors, StringComparer.Ordinal),
                LoggedIn = _loggedIn ? 1 : 0,
                ConnectFailures = _connectFailures,
                Disconnects = _disconnects,
                MessagesSent = _messagesSent,
                MessagesReceived = _messagesReceived,
                BytesSent = _bytesSent,
                BytesReceived = _bytesReceived,
                UntimedSends = _untimedSends,
            };
        }
    }

    private static string FirstLine(string? text)
    {
        text ??= "";
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }

    private static string Cut(string? text)
    {
        text ??= "";
        return text.Length <= MaxTextLength ? text : text[..MaxTextLength];
    }
}
