namespace Moonhost.DebugClient;

/// <summary>A command that could not be done, with the text to show.</summary>
public sealed class ToolException(string message) : Exception(message);
