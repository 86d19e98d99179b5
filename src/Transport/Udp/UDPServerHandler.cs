using System.Net;
using Net.Common;

namespace Net.Udp;

/// <summary>
/// A UDP server's sessions by remote address and port, each with a handler of its own once its
/// keys are agreed. It takes the server's datagrams, ticks every session and drops sessions
/// that died, stalled in the key exchange or fell silent.
/// </summary>
public class UDPServerHandler : IHandlerServer, IUDPHandlerServer
{
    // A start datagram this soon after a session began is a late copy of the one that began it
    // (the network duplicated or reordered it), not a client starting over from the same port.
    internal const int StartGuardMs = 1000;

    private readonly Dictionary<string, UDPConnection> m_Sessions = new(StringComparer.Ordinal);
    private readonly object m_SessionLock = new();
    private readonly Stack<ReceiveContext> m_SocketAsyncEventArgs = new();
    private readonly object m_ArgsLock = new();
    private readonly List<UDPConnection> m_Ticking = [];
    private volatile bool m_Closed;

    public UDPServer? Server { get; private set; }

    /// <summary>
    /// Gives a session whose keys are agreed its handler: it is given a factory that turns a
    /// handler into the connection, and returns what the factory built.
    /// </summary>
    public Func<Func<IHandlerMessage, IConnection>, IConnection>? HandleConnFunc { get; set; }

    internal int Count
    {
        get { lock (m_SessionLock) return m_Sessions.Count; }
    }

    /// <summary>A registry that gives every new session a freshly constructed <typeparamref name="T"/>.</summary>
    public static UDPServerHandler H<T>() where T : IHandlerMessage, new() =>
        new() { HandleConnFunc = make => make(new T()) };

    public void Initialize(UDPServer server)
    {
        Server = server;
        m_Closed = false;
    }

    public ReceiveContext PopSocketAsyncEventArgs()
    {
        lock (m_ArgsLock)
        {
            if (m_SocketAsyncEventArgs.Count > 0)
                return m_SocketAsyncEventArgs.Pop();
        }
        var ctx = new ReceiveContext { UserToken = Server };
        BufferManager.Alloc(ctx);
        return ctx;
    }

    internal void PushSocketAsyncEventArgs(ReceiveContext ctx)
    {
        ctx.RemoteEndPoint = null;
        ctx.SetWindow(0, ctx.Buffer?.Length ?? 0);
        lock (m_ArgsLock)
            m_SocketAsyncEventArgs.Push(ctx);
    }

    /// <summary>
    /// One datagram, on the receive loop's thread: a start datagram ends the address's session, a
    /// close datagram too; anything else goes to the address's session, which the first segment
    /// of a conversation creates.
    /// </summary>
    public void OnReceive(ReceiveContext ctx)
    {
        var server = Server;
        if (server is null || ctx.Buffer is null || ctx.RemoteEndPoint is not IPEndPoint remote)
            return;
        var datagram = ctx.Buffer.AsSpan(ctx.Offset, ctx.Count);
        string key = UDPConnection.KeyOf(remote);
        if (datagram.SequenceEqual(UDPConnection.StartDatagram) || datagram.SequenceEqual(UDPConnection.CloseDatagram))
        {
            EndSession(key, remote, datagram[0] == 0);
            return;
        }

        UDPConnection? session;
        lock (m_SessionLock)
        {
            if (!m_Sessions.TryGetValue(key, out session))
            {
                session = NewSession(server, remote, key, datagram);
                if (session is null)
                    return;
            }
        }
        session.Receive(ctx.Buffer, ctx.Offset, ctx.Count);
        NetLog.Debug(key);
    }

    /// <summary>The 10 ms tick: updates every session, then drops the dead, the stalled and the silent.</summary>
    public void Update()
    {
        lock (m_SessionLock)
        {
            m_Ticking.Clear();
            m_Ticking.AddRange(m_Sessions.Values);
        }
        var server = Server;
        foreach (var session in m_Ticking)
        {
            session.Update();
            string? reason = null;
            if (session.IsDead)
                reason = "dead link";
            else if (session.State != ConnState.Message && server is not null && session.AgeMs > server.ExchangeTimeout)
                reason = "no key exchange in time";
            else if (server is not null && server.IdleTimeout > 0 && session.IdleMs > server.IdleTimeout)
                reason = "silent for too long";
            if (reason is not null && session.Running)
            {
                NetLog.Info("UDPServer drops session " + session.Key + ": " + reason);
                session.Close();
            }
        }
        m_Ticking.Clear();
    }

    /// <summary>The registry takes no connections from outside: sessions start only from datagrams.</summary>
    public void Add(IConnection conn) => throw new NotSupportedException("UDPServerHandler makes its sessions from datagrams");

    public void Remove(IConnection conn)
    {
        if (conn is not UDPConnection session)
            return;
        lock (m_SessionLock)
        {
            if (m_Sessions.TryGetValue(session.Key, out var known) && ReferenceEquals(known, session))
                m_Sessions.Remove(session.Key);
        }
    }

    public IHandlerMessage? HandleAcceptConnected(NewConnFunc newConnFunc)
    {
        // The session is in the map and running already; it attaches the handler itself.
        return m_Closed ? null : HandlerChoice.Build(HandleConnFunc, newConnFunc, Remove, nameof(UDPServerHandler), out _);
    }

    /// <summary>Ends every session (their handlers are told) and takes no new ones.</summary>
    public void Close()
    {
        m_Closed = true;
        List<UDPConnection> taken;
        lock (m_SessionLock)
        {
            taken = [.. m_Sessions.Values];
            m_Sessions.Clear();
        }
        foreach (var session in taken)
        {
            try
            {
                session.Close();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "UDPServerHandler.Close");
            }
        }
    }

    // Under the session lock. A session starts only with the first segment of a conversation, so
    // stray datagrams and a client still talking to a session the server dropped make none.
    private UDPConnection? NewSession(UDPServer server, IPEndPoint remote, string key, ReadOnlySpan<byte> datagram)
    {
        if (m_Closed || !server.Running)
            return null;
        bool start = Kcp.IsSessionStart(datagram, UDPConnection.ConvId);
        if (!start || m_Sessions.Count >= server.MaxSessions)
        {
            // The client may think it has a session here (the server dropped it, or restarted):
            // the close datagram tells it at once rather than after a dead link.
            NetLog.Debug(start ? "UDPServer is full; no session for " + key : "UDPServer has no session for " + key);
            UDPConnection.SendRaw(server.Socket, UDPConnection.CloseDatagram, remote);
            return null;
        }
        var session = new UDPConnection(server.Socket, remote, server.Pack, Remove, server.RsaKey,
            AcceptSession, true, server.CCCFlag);
        session.Initialize();
        m_Sessions[key] = session;
        return session;
    }

    private IHandlerMessage? AcceptSession(UDPConnection session) => HandleAcceptConnected((_, _) => session);

    private void EndSession(string key, IPEndPoint remote, bool start)
    {
        UDPConnection? ended = null;
        lock (m_SessionLock)
        {
            if (m_Sessions.TryGetValue(key, out var session) && !(start && session.AgeMs < StartGuardMs))
            {
                m_Sessions.Remove(key);
                ended = session;
            }
        }
        NetLog.Info((start ? "UDPServer start datagram from " : "UDPServer close datagram from ") + remote);
        ended?.Close(notifyPeer: false);
    }
}
