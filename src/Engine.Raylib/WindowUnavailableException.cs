namespace Moonhost.Engine.Raylib;

/// <summary>No native window could be opened on this machine (no display, or one is already open).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
