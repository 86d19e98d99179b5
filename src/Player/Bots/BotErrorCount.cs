namespace Moonhost.Player.Bots;

/// <summary>One error text of a report and how often the bots hit it.</summary>
public sealed record BotErrorCount(string Text, long Count);
