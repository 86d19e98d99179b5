using System.Globalization;

namespace Moonhost.DevServer.Http;

/// <summary>
/// Where the sample's practice battles report their outcome: each report is kept (the latest
/// ones) and written to the dev server's log on one line.
/// </summary>
public sealed class FightReportReceiver
{
    public const string Path = "/fight/report";

    /// <summary>A larger body is refused unread: a report is a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Reports kept for <see cref="Received"/>; older ones are only in the log.</summary>
    public const int MaxKept = 100;

    private readonly Action<string> _log;
    private readonly List<string> _received = [];
    private int _count;

    public FightReportReceiver(Action<string>? log = null)
    {
        _log = log ?? Console.WriteLine;
    }

    /// <summary>The reports kept, in arrival order.</summary>
    public IReadOnlyList<string> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToList();
            }
        }
    }

    /// <summary>Keeps and logs one report; returns its number, from 1.</summary>
    public int Receive(string body)
    {
        int number;
        lock (_received)
        {
            number = ++_count;
            if (_received.Count == MaxKept)
            {
                _received.RemoveAt(0);
            }

            _received.Add(body);
        }

        string oneLine = string.Join(' ', body.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        _log(string.Create(CultureInfo.InvariantCulture, $"[fight] report #{number}: {oneLine}"));
        return number;
    }
}
