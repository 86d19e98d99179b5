namespace Net.Common;

/// <summary>A server's registry of accepted connections.</summary>
public interface IHandlerServer
{
    void Close();

    void Add(IConnection conn);

    void Remove(IConnection conn);

    /// <returns>the new connection's handler, or null when the registry no longer takes connections</returns>
    IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc);
}
