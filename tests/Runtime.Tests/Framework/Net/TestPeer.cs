using System.Net;
using FW;
using Moonhost.DevServer;
using Net.Common;
using Net.Tcp;
using Net.Udp;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>
/// A game-server peer on loopback that records what each client sends and pushes whatever a
/// test wants, down to malformed messages. Framing comes from the dev server, not the client.
/// </summary>
internal sealed class TestPeer : IDisposable
{
    private readonly IServer _server;
    private readonly List<Session> _sessions = [];

    /// <param name="transport">the connector's transport name, "tcp" or "udp"</param>
    public TestPeer(Action<Session>? onConnected = null, string transport = NetConnector.Tcp)
    {
        IConnection Accept(Func<IHandlerMessage, IConnection> make)
        {
            var session = new Session(onConnected);
            lock (_sessions)
                _sessions.Add(session);
            return make(session);
        }

        if (transport == NetConnector.Udp)
        {
            var udp = UDPServer.Create(new UDPServerHandler { HandleConnFunc = Accept }, "127.0.0.1", 0, NetTestKit.PrivateKey);
            udp.SetPack(new FramePack());
            udp.Start();
            _server = udp;
        }
        else
        {
            var tcp = TCPServer.Create(new TCPServerHandler { HandleConnFunc = Accept }, "127.0.0.1", 0, NetTestKit.PrivateKey);
            tcp.SetPack(new FramePack());
            tcp.Start();
            _server = tcp;
        }
        Port = ((IPEndPoint)_server.EndPoint).Port;
    }

    public int Port { get; }

    public Session this[int index]
    {
        get
        {
            lock (_sessions)
                return _sessions[index];
        }
    }

    public int SessionCount
    {
        get { lock (_sessions) return _sessions.Count; }
    }

    /// <summary>
    /// Sessions whose connection is set up on this side. The key reaches the client before the
    /// server registers the connection, so a client that reports itself connected can be ahead of this.
    /// </summary>
    public int ReadySessionCount
    {
        get { lock (_sessions) return _sessions.Count(s => s.Ready); }
    }

    public void Dispose() => _server.Stop();

    internal sealed class Session(Action<Session>? onConnected) : IHandlerMessage
    {
        private readonly List<byte[]> _received = [];
        private volatile IConnection? _connection;
        private volatile bool _ready;

        public byte[][] Received
        {
            get { lock (_received) return [.. _received]; }
        }

        private volatile bool _closed;

        public bool Closed => _closed;

        public bool Ready => _ready;

        public void Push(byte[] message) => _connection!.Send(message);

        public void HandleInitialize(IConnection conn) => _connection = conn;

        public void HandleConnected(bool v)
        {
            _ready = true;
            onConnected?.Invoke(this);
        }

        public void Handle(byte[] message)
        {
            lock (_received)
                _received.Add(message);
        }

        public void HandleDisconnected() => _closed = true;

        public void HandleClose()
        {
        }
    }
}
