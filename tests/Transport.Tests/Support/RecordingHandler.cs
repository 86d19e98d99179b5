using System.Collections.Concurrent;
using Net.Common;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Records every call a connection makes on its handler, in order.</summary>
internal sealed class RecordingHandler : IHandlerMessage
{
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentQueue<byte[]> _messages = new();
    private int _messageCount;

    public IConnection? Connection { get; private set; }

    /// <summary>Called on the receive thread for every message, before it is recorded.</summary>
    public Action<RecordingHandler, byte[]>? OnMessage { get; set; }

    /// <summary>Keep message bytes; off for runs that only count.</summary>
    public bool KeepMessages { get; set; } = true;

    public string[] Events => [.. _events];

    public byte[][] Messages => [.. _messages];

    public int MessageCount => Volatile.Read(ref _messageCount);

    public bool Closed => _events.Contains("close");

    public void HandleInitialize(IConnection conn)
    {
        Connection = conn;
        _events.Enqueue("init");
    }

    public void HandleConnected(bool v) => _events.Enqueue("connected:" + v);

    public void Handle(byte[] message)
    {
        OnMessage?.Invoke(this, message);
        if (KeepMessages)
            _messages.Enqueue(message);
        Interlocked.Increment(ref _messageCount);
    }

    public void HandleDisconnected() => _events.Enqueue("disconnected");

    public void HandleClose() => _events.Enqueue("close");
}
