namespace Moonhost.Player;

/// <summary>The dev server beside the player could not be started; the message says why, for the person running the player.</summary>
public sealed class DevServerError(string message) : Exception(message);
