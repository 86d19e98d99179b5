using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>Server side of the echo benchmarks: sends every message straight back.</summary>
internal sealed class EchoHandler : IHandlerMessage
{
    private IConnection? connection;

    public void HandleInitialize(IConnection conn) => connection = conn;

    public void HandleConnected(bool v)
    {
    }

    public void Handle(byte[] message) => connection?.Send(message);

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }
}
