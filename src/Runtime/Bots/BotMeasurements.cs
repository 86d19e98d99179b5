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
    private readonly FiguresAccumulator _figures = new();
    private long _firstConnectStart = -1;

    public bool LoggedIn
    {
        get
        {
            lock (_gate)
            {
                return _figures.LoggedIn > 0;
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
                _figures.Connect.Record(microseconds);
            }
            else
            {
                _figures.ConnectFailures++;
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
            if (_figures.LoggedIn > 0)
            {
                return;
            }

            _figures.LoggedIn = 1;
            _figures.Login.Record(Microseconds(now - (_firstConnectStart >= 0 ? _firstConnectStart : botStarted)));
        }
    }

    internal void RoundTrip(long microseconds)
    {
        lock (_gate)
        {
            _figures.Wire.Record(microseconds);
        }
    }

    internal void Sent(int bytes, bool timed)
    {
        lock (_gate)
        {
            _figures.MessagesSent++;
            _figures.BytesSent += bytes;
            if (!timed)
            {
                _figures.UntimedSends++;
            }
        }
    }

    internal void Received(int bytes)
    {
        lock (_gate)
        {
            _figures.MessagesReceived++;
            _figures.BytesReceived += bytes;
        }
    }

    internal void Disconnected()
    {
        lock (_gate)
        {
            _figures.Disconnects++;
        }
    }

    /// <returns>false when the name is new and there are names enough</returns>
    public bool Timing(string name, long microseconds)
    {
        name = Cut(name);
        lock (_gate)
        {
            if (!_figures.Scripts.ContainsKey(name) && _figures.Scripts.Count >= MaxNames)
            {
                return false;
            }

            _figures.Script(name).Record(microseconds);
            return true;
        }
    }

    /// <returns>false when the name is new and there are names enough</returns>
    public bool Tally(string name)
    {
        name = Cut(name);
        lock (_gate)
        {
            var tallies = _figures.Tallies;
            if (!tallies.ContainsKey(name) && tallies.Count >= MaxNames)
            {
                return false;
            }

            tallies[name] = tallies.GetValueOrDefault(name) + 1;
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
            bool first = !_figures.Errors.ContainsKey(text);
            BotFigures.AddError(_figures.Errors, text, 1);
            return first;
        }
    }

    public BotFigures Snapshot()
    {
        lock (_gate)
        {
            return _figures.ToFigures();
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
