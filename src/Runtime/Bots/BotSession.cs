using System.Diagnostics;
using System.Globalization;
using Log;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Bots;

/// <summary>
/// The bot script's view of its run, passed to its <c>Start</c>: which bot it is, its arguments,
/// and the calls through which it times what it does and says how it went. Main thread only.
/// </summary>
[LuaExport]
public sealed class BotSession
{
    /// <summary>Timings begun and not yet ended; a script that never ends its timings stops getting tokens here.</summary>
    public const int MaxOpenTimings = 10_000;

    private readonly BotMeasurements _measurements;
    private readonly IReadOnlyDictionary<string, string> _args;
    private readonly Action _done;
    private readonly Dictionary<long, (string Name, long Start)> _open = [];
    private long _lastToken;

    /// <param name="done">called once, when the script says it is done</param>
    public BotSession(int index, int total, int seconds, IReadOnlyDictionary<string, string> args, BotMeasurements measurements, Action done)
    {
        Index = index;
        Total = total;
        Seconds = seconds;
        _args = args;
        _measurements = measurements;
        _done = done;
        Started = Stopwatch.GetTimestamp();
    }

    /// <summary>This bot's number, from 1.</summary>
    [LuaExport]
    public int Index { get; }

    /// <summary>How many bots this run starts.</summary>
    [LuaExport]
    public int Total { get; }

    /// <summary>How long the bot runs, in seconds from its start: it should be done by <c>Seconds * 1000000</c> on <see cref="Now"/>.</summary>
    [LuaExport]
    public int Seconds { get; }

    /// <summary>The run's "--bot-args" as a fresh table of strings.</summary>
    [LuaExport]
    public Dictionary<string, string> Args => new(_args, StringComparer.Ordinal);

    public bool IsDone { get; private set; }

    /// <summary>The <see cref="Stopwatch"/> timestamp at which the session was made, just before the script's <c>Start</c>.</summary>
    public long Started { get; }

    /// <summary>Starts timing something; the token goes to <see cref="End"/>. 0 when too many timings are open.</summary>
    [LuaExport]
    public long Begin(string name)
    {
        if (_open.Count >= MaxOpenTimings)
        {
            Error(string.Create(CultureInfo.InvariantCulture, $"more than {MaxOpenTimings} timings begun and not ended"));
            return 0;
        }

        long token = ++_lastToken;
        _open[token] = (name ?? "", Stopwatch.GetTimestamp());
        return token;
    }

    /// <summary>Ends a timing; gives its microseconds, or -1 for a token that is not open.</summary>
    [LuaExport]
    public long End(long token)
    {
        if (!_open.Remove(token, out var timing))
        {
            return -1;
        }

        long micros = BotMeasurements.Microseconds(Stopwatch.GetTimestamp() - timing.Start);
        if (!_measurements.Timing(timing.Name, micros))
        {
            Error(string.Create(CultureInfo.InvariantCulture, $"more than {BotMeasurements.MaxNames} timing names"));
        }

        return micros;
    }

    /// <summary>Counts one of something by name.</summary>
    [LuaExport]
    public void Tally(string name)
    {
        if (!_measurements.Tally(name))
        {
            Error(string.Create(CultureInfo.InvariantCulture, $"more than {BotMeasurements.MaxNames} tally names"));
        }
    }

    /// <summary>Counts an error under its text; each text is logged the first time only.</summary>
    [LuaExport]
    public void Error(string text)
    {
        text ??= "";
        if (_measurements.Error(text))
        {
            D.Error("[Bots] bot {0}: {1}", Index, text);
        }
    }

    /// <summary>The script's word that the bot has logged in; times the login. Only the first call counts.</summary>
    [LuaExport]
    public void LoggedIn() => _measurements.MarkLoggedIn(Started);

    /// <summary>Ends the bot after this frame.</summary>
    [LuaExport]
    public void Done()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _done();
    }

    /// <summary>Microseconds since the bot started, just before its <c>Start</c>.</summary>
    [LuaExport]
    public long Now() => BotMeasurements.Microseconds(Stopwatch.GetTimestamp() - Started);
}
