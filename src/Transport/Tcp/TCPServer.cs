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
public sealed class TCPServer : NetServer
{
    // An accept that keeps failing (out of descriptors, say) is retried after this pause
    // rather than in a tight loop.
    private const int AcceptRetryMs = 100;

    public TCPServer(IHandlerServer handler, IPEndPoint localEndPoint, string rsaKey)
        : base(handler, localEndPoint, rsaKey, DefaultRsaKey, SocketType.Stream, ProtocolType.Tcp)
    {
    }

    /// <summary>Private key in the XML key form used when none is given; supplied by the application's settings.</summary>
    public static string DefaultRsaKey { get; set; } = "";

    internal int ListenBacklog { get; private set; }

    public static TCPServer Create(IHandlerServer handler, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Any, listenPort), rsaKey);

    public static TCPServer Create(IHandlerServer handler, string localIPAddress, int listenPort, string rsaKey) =>
        new(handler, new IPEndPoint(IPAddress.Parse(localIPAddress), listenPort), rsaKey);

    public static TCPServer Create<T>(int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(TCPServerHandler.H<T>(), listenPort, rsaKey);

    public static TCPServer Create<T>(string localIPAddress, int listenPort, string rsaKey) where T : IHandlerMessage, new() =>
        Create(TCPServerHandler.H<T>(), localIPAddress, listenPort, rsaKey);

    private protected override void Open(int backlog)
    {
        Socket.Bind(EndPoint);
        Socket.Listen(backlog);
        ListenBacklog = backlog;
    }

    private protected override void Serve() => _ = Task.Run(AcceptLoop);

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
