namespace Net.Common;

/// <summary>
/// Builds the connection of a finished server-side key exchange, so that the server's registry
/// can give it a handler of its own and be told when it closes.
/// </summary>
public delegate IConnection NewConnFunc(IHandlerMessage handler, Action<IConnection> close);
