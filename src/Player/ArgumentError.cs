namespace Moonhost.Player;

/// <summary>A command line the player cannot run; the message is meant for the person who typed it.</summary>
public sealed class ArgumentError(string message) : Exception(message);
