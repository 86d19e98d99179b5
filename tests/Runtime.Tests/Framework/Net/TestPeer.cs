using System.Net;
using System.Net.Sockets;
using Moonhost.DevServer;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>
/// A game-server peer on loopback that records what each client sends and pushes whatever a
/// test wants, down to malformed messages. Framing comes from the dev server, not the client.
/// </summary>
internal sealed class TestPeer : IDisposable
{
    private readonly TCPServer server;
    private readonly List<Session> sessions = [];

    public TestPeer(Action<Session>? onConnected = null)
    {
        var registry = new TCPServerHandler
        {
            HandleConnFunc = make =>
            {
                var session = new Session(onConnected);
                lock (sessions)
                    sessions.Add(session);
                return make(session);
            },
        };
        server = TCPServer.Create(registry, "127.0.0.1", 0, NetTestKit.PrivateKey);
        server.SetPack(new FramePack());
        server.Start();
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
