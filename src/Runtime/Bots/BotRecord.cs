namespace Bots;

/// <summary>
/// One line a bot's process writes on its standard output, as JSON: a progress record each
/// second with everything measured so far, and a result record as it ends. The coordinator
/// keeps the latest of each bot, so a bot that crashes still leaves what it had measured.
/// </summary>
public sealed record BotRecord
{
    public const string ProgressKind = "progress";
    public const string ResultKind = "result";

    public const string Ok = "ok";
    public const string Failed = "failed";

    /// <summary><see cref="ProgressKind"/> or <see cref="ResultKind"/>.</summary>
    public string Kind { get; init; } = ProgressKind;

    public int Bot { get; init; }

    /// <summary>In a result: <see cref="Ok"/> or <see cref="Failed"/>.</summary>
    public string? Outcome { get; init; }

    /// <summary>Why the bot failed, in a failed result.</summary>
    public string? Reason { get; init; }

    /// <summary>In a result: what ended the bot ("done", "deadline", "stdin closed", "quit", …).</summary>
    public string? Ended { get; init; }

    /// <summary>Whether the bot's script has started; its time counts from then.</summary>
    public bool Running { get; init; }

    /// <summary>Seconds since the bot's script started; 0 before it has.</summary>
    public double Seconds { get; init; }

    public long Frames { get; init; }

    /// <summary>The process's own peak working set in bytes.</summary>
    public long PeakWorkingSet { get; init; }

    /// <summary>The largest managed heap the process has seen, in bytes.</summary>
    public long PeakGcHeap { get; init; }

    public BotFigures Figures { get; init; } = new();
}
