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
    private readonly IServer server;
    private readonly List<Session> sessions = [];

    /// <param name="transport">the connector's transport name, "tcp" or "udp"</param>
    public TestPeer(Action<Session>? onConnected = null, string transport = NetConnector.Tcp)
    {
        IConnection Accept(Func<IHandlerMessage, IConnection> make)
        {
            var session = new Session(onConnected);
            lock (sessions)
                sessions.Add(session);
            return make(session);
        }

        if (transport == NetConnector.Udp)
        {
            var udp = UDPServer.Create(new UDPServerHandler { HandleConnFunc = Accept }, "127.0.0.1", 0, NetTestKit.PrivateKey);
            udp.SetPack(new FramePack());
            udp.Start();
            server = udp;
        }
        else
        {
            var tcp = TCPServer.Create(new TCPServerHandler { HandleConnFunc = Accept }, "127.0.0.1", 0, NetTestKit.PrivateKey);
            tcp.SetPack(new FramePack());
            tcp.Start();
            server = tcp;
        }
        Port = ((IPEndPoint)server.EndPoint).Port;
    }

    public int Port { get; }

    public Session this[int index]
    {
        get
        {
            lock (sessions)
                return sessions[index];
        }
    }

    public int SessionCount
    {
        get { lock (sessions) return sessions.Count; }
    }

    /// <summary>
    /// Sessions whose connection is set up on this side. The key reaches the client before the
    /// server registers the connection, so a client that reports itself connected can be ahead of this.
    /// </summary>
    public int ReadySessionCount
    {
        get { lock (sessions) return sessions.Count(s => s.Ready); }
    }

    public void Dispose() => server.Stop();

    internal sealed class Session(Action<Session>? onConnected) : IHandlerMessage
    {
        private readonly List<byte[]> received = [];
        private volatile IConnection? connection;
        private volatile bool ready;

        public byte[][] Received
        {
            get { lock (received) return [.. received]; }
        }

        private volatile bool closed;

        public bool Closed => closed;

        public bool Ready => ready;

        public void Push(byte[] message) => connection!.Send(message);

        public void HandleInitialize(IConnection conn) => connection = conn;

        public void HandleConnected(bool v)
        {
            ready = true;
            onConnected?.Invoke(this);
        }

        public void Handle(byte[] message)
        {
            lock (received)
                received.Add(message);
        }

        public void HandleDisconnected() => closed = true;

        public void HandleClose()
        {
        }
    }
}
