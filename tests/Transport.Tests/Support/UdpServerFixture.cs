using System.Collections.Concurrent;
using System.Net;
using Net.Common;
using Net.Udp;

namespace Moonhost.Transport.Tests.Support;

/// <summary>Our UDP server on a free loopback port; every session whose keys are agreed gets a recording handler.</summary>
internal sealed class UdpServerFixture : IServerFixture
{
    private readonly ConcurrentQueue<RecordingHandler> _handlers = new();

    public UdpServerFixture(Action<RecordingHandler>? configure = null)
    {
        Registry = new UDPServerHandler
        {
            HandleConnFunc = make =>
            {
                var handler = new RecordingHandler();
                configure?.Invoke(handler);
                _handlers.Enqueue(handler);
                return make(handler);
            },
        };
        Server = UDPServer.Create(Registry, "127.0.0.1", 0, TestKeys.Private);
        Server.Start();
    }

    public UDPServer Server { get; }

    public UDPServerHandler Registry { get; }

    public int Port => ((IPEndPoint)Server.EndPoint).Port;

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    public RecordingHandler[] Handlers => [.. _handlers];

    /// <param name="port">where the client sends: the server itself, or a relay in front of it</param>
    public (UDPClient Client, RecordingHandler Handler) ConnectClient(int? port = null, int timeoutSeconds = 10)
    {
        var handler = new RecordingHandler();
        var client = UDPClient.Create(handler);
        client.Connect("127.0.0.1", port ?? Port, TestKeys.Public, timeoutSeconds);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the client to connect");
        return (client, handler);
    }

    (IClient Client, RecordingHandler Handler) IServerFixture.Connect() => ConnectClient();

    public void Dispose() => Server.Stop();
}
