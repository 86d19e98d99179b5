namespace FW;

/// <summary>
/// Watches the traffic of every connector: a load test's measurements. Called on the threads the
/// events happen on (connect results and messages on the transport's threads), so it must be
/// quick and thread-safe. Outside a load test nobody watches and the connectors pay one null check.
/// </summary>
internal interface INetConnectorWatch
{
    /// <summary>A connect is about to start.</summary>
    void Connecting(NetConnector connector);

    /// <summary>The connect's result, the key exchange included.</summary>
    void Connected(NetConnector connector, bool ok);

    /// <summary>A whole message (8-byte header, then body) about to go out.</summary>
    void Sending(NetConnector connector, byte[] message);

    /// <summary>A whole message that came in, before it is queued for the scripts.</summary>
    void Received(NetConnector connector, byte[] message);

    void Disconnected(NetConnector connector);
}
