namespace Moonhost.Player.Bots;

/// <summary>One bot's line in a report: how it ended and what it measured.</summary>
public sealed record BotRow
{
    public const string Ok = "ok";
    public const string Failed = "failed";
    public const string NotLoggedIn = "not logged in";
    public const string Crashed = "crashed";
    public const string TimedOut = "timed out";
    public const string Stopped = "stopped";

    /// <summary>Which run of the report the bot belongs to, from 1 (a merged report holds several).</summary>
    public int Run { get; init; } = 1;

    public int Bot { get; init; }

    public int? Pid { get; init; }

    /// <summary><see cref="Ok"/> only for a bot that logged in and ended in order; otherwise what went wrong.</summary>
    public string Outcome { get; init; } = Crashed;

    public string? Reason { get; init; }

    /// <summary>What ended the bot, as it reported ("done", "deadline", …); null when it did not report.</summary>
    public string? Ended { get; init; }

    public int? ExitCode { get; init; }

    public bool LoggedIn { get; init; }

    /// <summary>The mean of its connects, key exchange included; null without one.</summary>
    public double? ConnectMs { get; init; }

    public double? LoginMs { get; init; }

    /// <summary>How long its script ran.</summary>
    public double Seconds { get; init; }

    public long Frames { get; init; }

    public long MessagesSent { get; init; }

    public long MessagesReceived { get; init; }

    public long BytesSent { get; init; }

    public long BytesReceived { get; init; }

    public long Disconnects { get; init; }

    public long ConnectFailures { get; init; }

    public long Errors { get; init; }

    public double PeakWorkingSetMB { get; init; }

    public double PeakGcHeapMB { get; init; }

    /// <summary>Lines on its standard output that were no record.</summary>
    public int SkippedLines { get; init; }

    /// <summary>The last lines of its standard error, for a bot that did not end well.</summary>
    public string[] StderrTail { get; init; } = [];
}
