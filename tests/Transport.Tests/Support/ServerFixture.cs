/*
 * Runs a TCPServer inside the test process and connects clients to it. For each connection the
 * registry callback makes a handler, configures it, queues it and only then passes it to the
 * connection, so tests find the server side in Handlers. ConnectClient waits for the client side
 * alone; tests wait for the server side separately.
 */
using System.Collections.Concurrent;
using System.Net;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Our own server on a free loopback port; every accepted connection gets a recording handler.</summary>
internal sealed class ServerFixture : IServerFixture
{
    private readonly ConcurrentQueue<RecordingHandler> _handlers = new();

    public ServerFixture(Action<RecordingHandler>? configure = null)
    {
        Registry = new TCPServerHandler
        {
            HandleConnFunc = make =>
            {
                var handler = new RecordingHandler();
                // Runs before make, so OnMessage and KeepMessages are set before the connection
                // can deliver its first message.
                configure?.Invoke(handler);
                _handlers.Enqueue(handler);
                return make(handler);
            },
        };
        Server = TCPServer.Create(Registry, "127.0.0.1", 0, TestKeys.Private);
        Server.Start();
    }

    public TCPServer Server { get; }

    public TCPServerHandler Registry { get; }

    public int Port => ((IPEndPoint)Server.EndPoint).Port;

    public RecordingHandler[] Handlers => [.. _handlers];

    /// <summary>A server-side handler that echoes every message back on its connection.</summary>
    public static void Echo(RecordingHandler handler) =>
        handler.OnMessage = (h, message) => h.Connection?.Send(message);

    public (TCPClient Client, RecordingHandler Handler) ConnectClient(int timeoutSeconds = 10)
    {
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        client.Connect("127.0.0.1", Port, TestKeys.Public, timeoutSeconds);
        // Waiting for the recorded event as well keeps a later exact comparison of Events from
        // racing with the connect report.
        Wait.Until(() => client.Connected && handler.Events.Contains("connected:True"), "the client to connect");
        return (client, handler);
    }

    (IClient Client, RecordingHandler Handler) IServerFixture.Connect() => ConnectClient();

    public void Dispose() => Server.Stop();
}
