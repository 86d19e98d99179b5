using System.Net;
using System.Net.Sockets;
using Net.Common;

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
public sealed class UDPServer : NetServer
{
    // Asks Windows not to report an ICMP port-unreachable answer as an error on the next receive.
    private const int SioUdpConnReset = unchecked((int)0x9800000C);

    // Receive errors in a row after which the loop pauses briefly instead of spinning.
    private const int ErrorsBeforePause = 100;

    private readonly UDPServerHandler m_SessionMgr;

    public UDPServer(UDPServerHandler handler, IPEndPoint localEndPoint, string rsaKey)
        : base(handler, localEndPoint, rsaKey, DefaultRsaKey, SocketType.Dgram, ProtocolType.Udp)
    {
        m_SessionMgr = handler;
        handler.Initialize(this);
    }

    /// <summary>Private key in the XML key form used when none is given; supplied by the application's settings.</summary>
    public static string DefaultRsaKey { get; set; } = "";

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

    /// <remarks>A datagram socket has no queue of connections: the backlog is only logged.</remarks>
    private protected override void Open(int backlog)
    {
        if (OperatingSystem.IsWindows())
            Socket.IOControl(SioUdpConnReset, new byte[4], null);
        Socket.Bind(EndPoint);
    }

    private protected override void Serve()
    {
        _ = Task.Run(ReceiveLoop);
        _ = Task.Run(TickLoop);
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
