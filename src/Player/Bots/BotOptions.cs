namespace Moonhost.Player.Bots;

/// <summary>What the bot options of the command line asked for: a coordinator's run, one bot's process, or a merge of reports.</summary>
public sealed record BotOptions
{
    public const int MaxBots = 1000;
    public const int DefaultSeconds = 30;
    public const double DefaultRampSeconds = 5;
    public const int DefaultFps = 30;
    public const string DefaultReport = "bots-report.json";

    /// <summary>Bots to run; 0 when only reports are merged.</summary>
    public int Count { get; init; }

    /// <summary>The bot's module ("Bot/Bot") or file ("soak.lua").</summary>
    public string? Script { get; init; }

    public int Seconds { get; init; } = DefaultSeconds;

    /// <summary>Over how long the bots are started, evenly.</summary>
    public double RampSeconds { get; init; } = DefaultRampSeconds;

    /// <summary>The frame rate each bot runs the game at.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>"--bot-args" as given, "k=v,…"; empty when none.</summary>
    public string ArgsText { get; init; } = "";

    /// <summary>The pairs of <see cref="ArgsText"/>, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Args { get; init; } = [];

    public string Report { get; init; } = DefaultReport;

    /// <summary>Where the per-bot data directories go; null for a temporary folder.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Keep the temporary data directories after the run.</summary>
    public bool Keep { get; init; }

    /// <summary>Set in a bot's own process: which bot it is, from 1.</summary>
    public int? Child { get; init; }

    /// <summary>Reports to merge into <see cref="Report"/>; empty otherwise.</summary>
    public IReadOnlyList<string> MergeReports { get; init; } = [];

    public bool IsMerge => MergeReports.Count > 0;
}
