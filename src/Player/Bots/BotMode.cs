namespace Moonhost.Player.Bots;

/// <summary>The runs of the player that play no game themselves: a load test's coordinator, and the merge of its reports.</summary>
internal static class BotMode
{
    /// <returns>the exit code of such a run; null when the command line asks for a game in this process (a bot's included)</returns>
    /// <exception cref="ArgumentError">The run cannot start as asked.</exception>
    public static int? Run(PlayerOptions options, TextWriter output, TextWriter error) => options.Bots switch
    {
        null or { Child: not null } => null,
        { IsMerge: true } bots => BotReportMerge.Run(bots, output, error),
        _ => new BotCoordinator(options, output, error).Run(),
    };
}
