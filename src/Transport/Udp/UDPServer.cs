using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Net.Common;
using Net.Tcp;

namespace Net.Udp;

/// <summary>
/// Receives the datagrams of all its clients on one socket, runs the server half of the key
/// exchange in each client's session and hands every session whose keys are agreed to its
/// registry, which gives it a handler.
/// </summary>
/// <remarks>
/// Nothing a client sends stops the server: an empty datagram is ignored, and so is a receive
/// error, which on a datagram socket concerns one peer at most.
/// </remarks>
public sealed class UDPServer : IServer
{
    // Asks Windows not to report an ICMP port-unreachable answer as an error on the next receive.
    private const int SioUdpConnReset = unchecked((int)0x9800000C);

    // Receive errors in a row after which the loop pauses briefly instead of spinning.
    private const int ErrorsBeforePause = 100;

    private readonly UDPServerHandler m_SessionMgr;
    private int running;

    public UDPServer(UDPServerHandler handler, IPEndPoint localEndPoint, string rsaKey)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(localEndPoint);
        RsaKey = KeyText.RequirePrivate(rsaKey, DefaultRsaKey);
        m_SessionMgr = handler;
        EndPoint = localEndPoint;
        Socket = new Socket(localEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        handler.Initialize(this);
    }

    /// <summary>Private key in the XML key form used when none is given; supplied by the application's settings.</summary>
    public static string DefaultRsaKey { get; set; } = "";

    public Socket Socket { get; }

    public IHandlerServer Handler => m_SessionMgr;

    public byte CCCFlag { get; private set; } = TCPClient.DefaultCCCFlag;

    public bool Running => Volatile.Read(ref running) == 1;

    /// <summary>The configured address and port; once started, the port actually bound.</summary>
    public EndPoint EndPoint { get; private set; }

    public IPack Pack { get; private set; } = new CPack();

    public string RsaKey { get; }

    /// <summary>How long a session may take to agree keys, in milliseconds.</summary>
    public int ExchangeTimeout { get; set; } = 30_000;

    /// <summary>How long a session may go without a datagram before it is dropped, in milliseconds; 0 keeps it forever.</summary>
    public int IdleTimeout { get; set; } = 120_000;

    /// <summary>Sessions held at once; a datagram that would start one more starts none.</summary>
    public int MaxSessions { get; set; } = 4096;

    public static UDPServer Create(UDPServerHandler handler, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Any, listenPort), rsaKey);

    public static UDPServer Create(UDPServerHandler handler, string localIPAddress, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Parse(localIPAddress), listenPort), rsaKey);

    public static UDPServer Create<T>(int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(UDPServerHandler.H<T>(), listenPort, rsaKey);

    public static UDPServer Create<T>(string localIPAddress, int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(UDPServerHandler.H<T>(), localIPAddress, listenPort, rsaKey);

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

    public void Start() => Start(TCPServer.DefaultBacklog, TCPClient.DefaultCCCFlag);

    public void Start(int backlog) => Start(backlog, TCPClient.DefaultCCCFlag);

    /// <param name="backlog">logged only: a datagram socket has no queue of connections</param>
    public void Start(int backlog, byte cccflag)
    {
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0)
            return;
        CCCFlag = cccflag;
        try
        {
            if (OperatingSystem.IsWindows())
                Socket.IOControl(SioUdpConnReset, new byte[4], null);
            Socket.Bind(EndPoint);
        }
        catch
        {
            Volatile.Write(ref running, 0);
            throw;
        }
        EndPoint = Socket.LocalEndPoint ?? EndPoint;
        var local = (IPEndPoint)EndPoint;
        _ = Task.Run(ReceiveLoop);
        _ = Task.Run(TickLoop);
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetServer Start {0}:{1},backlog:{2}", local.Address, local.Port, backlog));
    }

    public void Stop()
    {
        if (Interlocked.CompareExchange(ref running, 0, 1) != 1)
            return;
        m_SessionMgr.Close();
        try
        {
            Socket.Close();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "NetServer Stop");
        }
    }

    private async Task ReceiveLoop()
    {
        EndPoint any = new IPEndPoint(Socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        int errors = 0;
        while (Running)
        {
            var ctx = m_SessionMgr.PopSocketAsyncEventArgs();
            try
            {
                NetLog.Debug("BeginReceive");
                var result = await Socket.ReceiveFromAsync(ctx.Buffer.AsMemory(), SocketFlags.None, any).ConfigureAwait(false);
                NetLog.Debug("ProcessReceive");
                errors = 0;
                if (!Running)
                    return;
                if (result.ReceivedBytes == 0)
                    continue;
                ctx.SetWindow(0, result.ReceivedBytes);
                ctx.RemoteEndPoint = result.RemoteEndPoint;
                m_SessionMgr.OnReceive(ctx);
            }
            catch (Exception ex) when (!Running || ex is ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                NetLog.Warning("NetServer receive failed: " + ex.SocketErrorCode);
                if (++errors >= ErrorsBeforePause)
                {
                    errors = 0;
                    await Task.Delay(UDPClient.TickMs).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                // One datagram's trouble; the next one is served as usual.
                NetLog.Exception(ex, "NetServer ProcessReceive");
            }
            finally
            {
                m_SessionMgr.PushSocketAsyncEventArgs(ctx);
            }
        }
    }

    private async Task TickLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(UDPClient.TickMs));
        while (Running)
        {
            try
            {
                m_SessionMgr.Update();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "NetServer tick");
            }
            await timer.WaitForNextTickAsync().ConfigureAwait(false);
        }
    }
}
