namespace Bots;

/// <summary>A bot script that could not be loaded or whose <c>Start</c> failed; the message is the bot's failure text.</summary>
public sealed class BotScriptException(string message) : Exception(message);
