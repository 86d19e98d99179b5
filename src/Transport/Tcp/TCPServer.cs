using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Crypto;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// Accepts clients, runs the server half of the key exchange for each and hands every new
/// connection to its registry.
/// </summary>
public sealed class TCPServer : IServer
{
    public const int DefaultBacklog = 1024;

    // An accept that keeps failing (out of descriptors, say) is retried after this pause
    // rather than in a tight loop.
    private const int AcceptRetryMs = 100;

    private int running;

    public TCPServer(IHandlerServer handler, IPEndPoint localEndPoint, string rsaKey)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(localEndPoint);
        RsaKey = KeyText.RequirePrivate(rsaKey, DefaultRsaKey);
        Handler = handler;
        EndPoint = localEndPoint;
        Socket = new Socket(localEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
    }

    /// <summary>Private key in the XML key form used when none is given; supplied by the application's settings.</summary>
    public static string DefaultRsaKey { get; set; } = "";

    public Socket Socket { get; }

    public IHandlerServer Handler { get; }

    public byte CCCFlag { get; private set; } = TCPClient.DefaultCCCFlag;

    public bool Running => Volatile.Read(ref running) == 1;

    /// <summary>The configured address and port; once started, the port actually bound.</summary>
    public EndPoint EndPoint { get; private set; }

    public IPack Pack { get; private set; } = new CPack();

    public string RsaKey { get; }

    /// <summary>How long an accepted client may take to send its key, in milliseconds.</summary>
    public int ExchangeTimeout { get; set; } = 30_000;

    internal int ListenBacklog { get; private set; }

    public static TCPServer Create(IHandlerServer handler, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Any, listenPort), rsaKey);

    public static TCPServer Create(IHandlerServer handler, string localIPAddress, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Parse(localIPAddress), listenPort), rsaKey);

    public static TCPServer Create<T>(int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(TCPServerHandler.H<T>(), listenPort, rsaKey);

    public static TCPServer Create<T>(string localIPAddress, int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(TCPServerHandler.H<T>(), localIPAddress, listenPort, rsaKey);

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

    public void Start() => Start(DefaultBacklog, TCPClient.DefaultCCCFlag);

    public void Start(int backlog) => Start(backlog, TCPClient.DefaultCCCFlag);

    public void Start(int backlog, byte cccflag)
    {
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0)
            return;
        CCCFlag = cccflag;
        try
        {
            Socket.Bind(EndPoint);
            Socket.Listen(backlog);
        }
        catch
        {
            Volatile.Write(ref running, 0);
            throw;
        }
        ListenBacklog = backlog;
        EndPoint = Socket.LocalEndPoint ?? EndPoint;
        var local = (IPEndPoint)EndPoint;
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetServer Start {0}:{1},backlog:{2}", local.Address, local.Port, backlog));
        _ = Task.Run(AcceptLoop);
    }

    public void Stop()
    {
        if (Interlocked.CompareExchange(ref running, 0, 1) != 1)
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

    private async Task AcceptLoop()
    {
        while (Running)
        {
            Socket accepted;
            try
            {
                accepted = await Socket.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                if (!Running)
                    return;
                NetLog.Exception(ex, "NetServer accept");
                await Task.Delay(AcceptRetryMs).ConfigureAwait(false);
                continue;
            }
            try
            {
                if (!Running)
                {
                    IOCPConn.Close(accepted);
                    return;
                }
                var remote = accepted.RemoteEndPoint as IPEndPoint;
                NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetServer ProcessAccept {0}:{1}", remote?.Address, remote?.Port));
                _ = new AesKeyIVRsa(Handler, this, RsaKey, CCCFlag, accepted, ExchangeTimeout);
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "NetServer ProcessAccept");
                IOCPConn.Close(accepted);
            }
        }
    }
}
