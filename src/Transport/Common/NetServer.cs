using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Net.Common;

/// <summary>
/// What the TCP and the UDP server share: the socket on the local end point, the private key of
/// the key exchange, the codec every connection gets, and starting and stopping once.
/// </summary>
public abstract class NetServer : IServer
{
    public const int DefaultBacklog = 1024;

    /// <summary>The option byte a server hands its connections unless <see cref="Start(int, byte)"/> says otherwise.</summary>
    public const byte DefaultCCCFlag = 224;

    private int m_Running;

    private protected NetServer(IHandlerServer handler, IPEndPoint localEndPoint, string rsaKey, string defaultRsaKey, SocketType socketType, ProtocolType protocol)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(localEndPoint);
        RsaKey = KeyText.RequirePrivate(rsaKey, defaultRsaKey);
        Handler = handler;
        EndPoint = localEndPoint;
        Socket = new Socket(localEndPoint.AddressFamily, socketType, protocol);
    }

    public Socket Socket { get; }

    public IHandlerServer Handler { get; }

    public byte CCCFlag { get; private set; } = DefaultCCCFlag;

    public bool Running => Volatile.Read(ref m_Running) == 1;

    /// <summary>The configured address and port; once started, the port actually bound.</summary>
    public EndPoint EndPoint { get; private set; }

    public IPack Pack { get; private set; } = new CPack();

    public string RsaKey { get; }

    /// <summary>How long a client may take to agree keys, in milliseconds.</summary>
    public int ExchangeTimeout { get; set; } = 30_000;

    public void SetPack(IPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (Running)
        {
            NetLog.Error("Please set before start.");
            return;
        }
        Pack = pack;
    }

    public void Start() => Start(DefaultBacklog, DefaultCCCFlag);

    public void Start(int backlog) => Start(backlog, DefaultCCCFlag);

    public void Start(int backlog, byte cccflag)
    {
        if (Interlocked.CompareExchange(ref m_Running, 1, 0) != 0)
            return;
        CCCFlag = cccflag;
        try
        {
            Open(backlog);
        }
        catch
        {
            Volatile.Write(ref m_Running, 0);
            throw;
        }
        EndPoint = Socket.LocalEndPoint ?? EndPoint;
        var local = (IPEndPoint)EndPoint;
        Serve();
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetServer Start {0}:{1},backlog:{2}", local.Address, local.Port, backlog));
    }

    /// <summary>Ends every connection (their handlers are told) and closes the socket.</summary>
    public void Stop()
    {
        if (Interlocked.CompareExchange(ref m_Running, 0, 1) != 1)
            return;
        Handler.Close();
        try
        {
            Socket.Close();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "NetServer Stop");
        }
    }

    /// <summary>Binds the socket (and listens, where that means something).</summary>
    private protected abstract void Open(int backlog);

    /// <summary>Starts the loops that serve the bound socket.</summary>
    private protected abstract void Serve();
}
