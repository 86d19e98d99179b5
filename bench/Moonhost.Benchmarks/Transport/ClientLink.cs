using Net.Common;

namespace Moonhost.Benchmarks.Transport;

/// <summary>Client side of a benchmark link: remembers its connection and signals once the key exchange is done.</summary>
internal abstract class ClientLink : IHandlerMessage
{
    public ManualResetEventSlim Connected { get; } = new();

    public IConnection? Connection { get; private set; }

    public void HandleInitialize(IConnection conn) => Connection = conn;

    public void HandleConnected(bool v)
    {
        if (v)
            Connected.Set();
    }

    public abstract void Handle(byte[] message);

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
    }
}
