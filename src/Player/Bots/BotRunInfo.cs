namespace Moonhost.Player.Bots;

/// <summary>One coordinator's run in a report: what it was asked to do, where, and for how long it ran.</summary>
public sealed record BotRunInfo
{
    public string Machine { get; init; } = "";

    public string Script { get; init; } = "";

    /// <summary>The game server, HOST:PORT.</summary>
    public string Server { get; init; } = "";

    public int Bots { get; init; }

    public int Seconds { get; init; }

    public double RampSeconds { get; init; }

    public int Fps { get; init; }

    public DateTimeOffset Started { get; init; }

    public double WallSeconds { get; init; }

    /// <summary>Stopped by Ctrl+C before every bot was done.</summary>
    public bool Interrupted { get; init; }
}
