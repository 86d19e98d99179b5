using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>Server side of the echo benchmarks: sends every message straight back.</summary>
internal sealed class EchoHandler : IHandlerMessage
{
    private IConnection? _connection;

    public void HandleInitialize(IConnection conn) => _connection = conn;

    public void HandleConnected(bool v)
    {
    }

    public void Handle(byte[] message) => _connection?.Send(message);

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }
}
