namespace Moonhost.Content.Build;

/// <summary>Bad content input: the message says what and where, for the build's error line.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
