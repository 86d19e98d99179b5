using System.Collections.Concurrent;
using Net.Common;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Records every call a connection makes on its handler, in order.</summary>
internal sealed class RecordingHandler : IHandlerMessage
{
    private readonly ConcurrentQueue<string> events = new();
    private readonly ConcurrentQueue<byte[]> messages = new();
    private int messageCount;

    public IConnection? Connection { get; private set; }

    /// <summary>Called on the receive thread for every message, before it is recorded.</summary>
    public Action<RecordingHandler, byte[]>? OnMessage { get; set; }

    /// <summary>Keep message bytes; off for runs that only count.</summary>
    public bool KeepMessages { get; set; } = true;

    public string[] Events => [.. events];

    public byte[][] Messages => [.. messages];

    public int MessageCount => Volatile.Read(ref messageCount);

    public bool Closed => events.Contains("close");

    public void HandleInitialize(IConnection conn)
    {
        Connection = conn;
        events.Enqueue("init");
    }

    public void HandleConnected(bool v) => events.Enqueue("connected:" + v);

    public void Handle(byte[] message)
    {
        OnMessage?.Invoke(this, message);
        if (KeepMessages)
            messages.Enqueue(message);
        Interlocked.Increment(ref messageCount);
    }

    public void HandleDisconnected() => events.Enqueue("disconnected");

    public void HandleClose() => events.Enqueue("close");
}
