using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Net.Common;
using Net.Tcp;

namespace Net.Udp;

/// <summary>
/// Opens one encrypted session over UDP at a time and reports everything on it to one handler,
/// with the same events and codecs as <see cref="TCPClient"/>. A connect is synchronous: it sends
/// the start datagram and the first KCP message on the caller's thread; ticks and receives run
/// on the thread pool from then on.
/// </summary>
/// <remarks>
/// As on TCP, the connect timeout covers the key exchange: an exchange that fails or does not
/// finish in time reports <c>HandleConnected(false)</c> and <c>HandleClose</c>; a session that
/// connected and then ends, by a dead link or by <see cref="Close"/>, reports
/// <c>HandleDisconnected</c> and <c>HandleClose</c>, once.
/// </remarks>
public sealed class UDPClient : NetClient<SocketArgs>
{
    public const int TickMs = 10;

    private UDPClient(IHandlerMessage handler)
        : base(handler)
    {
    }

    /// <summary>The default server key; the same setting as <see cref="TCPClient.DefaultRsaPub"/>.</summary>
    public static string DefaultRsaPub
    {
        get => TCPClient.DefaultRsaPub;
        set => TCPClient.DefaultRsaPub = value;
    }

    /// <summary>Resends of one segment after which a session counts as dead; for tests that cannot wait minutes.</summary>
    internal int DeadLink { get; set; } = Kcp.DefaultDeadLink;

    public static UDPClient Create(IHandlerMessage handler) => new(handler);

    public static UDPClient Create<T>() where T : IHandlerMessage, new() => new(new T());

    public override SemaphoreSlim Connect(string addr, int port, int timeout) => Connect(addr, port, "", false, TCPClient.DefaultCCCFlag, timeout);

    public override SemaphoreSlim Connect(string addr, int port, string pub, int timeout) => Connect(addr, port, pub, false, TCPClient.DefaultCCCFlag, timeout);

    public override SemaphoreSlim Connect(string addr, int port, string pub, TimeSpan timeout) =>
        ConnectWithin(addr, port, pub, TCPClient.DefaultCCCFlag, ToMillis(timeout));

    /// <param name="async">no effect: a UDP connect has nothing to wait for</param>
    /// <param name="timeout">seconds for the key exchange; 0 or less waits until the link goes dead</param>
    public SemaphoreSlim Connect(string addr, int port, string pub, bool async, byte cccflag, int timeout) =>
        ConnectWithin(addr, port, pub, cccflag, SecondsToMillis(timeout));

    private SemaphoreSlim ConnectWithin(string addr, int port, string pub, byte cccflag, int timeoutMs)
    {
        var ip = NetHelper.ParseIpAddressV6(addr) ?? throw new ArgumentException("Unknown addr = " + addr);
        Drop();
        pub = KeyText.RequirePublic(pub, DefaultRsaPub);

        var remote = new IPEndPoint(ip, port);
        var socket = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        var attempt = new SocketArgs(this, socket, remote, pub, cccflag);
        Begin(attempt);
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0}:{1}", ip, port));
        try
        {
            socket.Connect(remote);
            OnConnected(attempt, socket, timeoutMs);
        }
        catch
        {
            DropIfCurrent(attempt);
            throw;
        }
        return attempt.Semaphore;
    }

    private void OnConnected(SocketArgs attempt, Socket socket, int timeoutMs)
    {
        attempt.Release();
        if (!IsCurrent(attempt))
            return;
        socket.Send(UDPConnection.StartDatagram);
        var session = new UDPConnection(socket, attempt.Remote, Pack, ConnectionClose, attempt.RsaPub, _ => Claim(attempt), false, attempt.CCCFlag)
        {
            DeadLink = DeadLink,
        };
        attempt.m_Connection = session;
        session.Initialize();
        attempt.IsConnected = true;
        if (timeoutMs > 0)
            attempt.StartTimeout(timeoutMs, () => OnTimeout(attempt, session));
        _ = TickLoop(attempt, session);
        _ = ReceiveLoop(attempt, socket, session);
    }

    // The session's keys are agreed: unless the timeout got there first, the attempt is connected.
    private IHandlerMessage? Claim(SocketArgs attempt) => IsCurrent(attempt) && attempt.TryFinish() ? Handler : null;

    private void OnTimeout(SocketArgs attempt, UDPConnection session)
    {
        if (!attempt.TryFinish())
            return;
        NetLog.Warning(string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0} failed: no key exchange within the timeout", attempt.Remote));
        session.Close();
    }

    /// <summary>The session's close callback: drops the attempt, and reports a failed connect when the session never connected.</summary>
    private void ConnectionClose(IConnection conn)
    {
        var attempt = ForgetOwnerOf(conn, a => a.m_Connection);
        if (attempt is null)
            return;
        attempt.TryFinish();
        attempt.IsConnected = false;
        attempt.Release();
        attempt.m_Connection = null;
        attempt.CloseSocket();
        if (conn is UDPConnection { WasEstablished: true })
            return;
        NetLog.Warning(string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0} failed: the key exchange did not complete", attempt.Remote));
        ReportFailedConnect();
    }

    private async Task TickLoop(SocketArgs attempt, UDPConnection session)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(TickMs));
            while (attempt.IsConnected && IsCurrent(attempt))
            {
                session.Update();
                if (!await timer.WaitForNextTickAsync().ConfigureAwait(false))
                    return;
            }
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "UDPClient tick");
        }
    }

    private async Task ReceiveLoop(SocketArgs attempt, Socket socket, UDPConnection session)
    {
        var buffer = BufferManager.Pop();
        try
        {
            while (attempt.IsConnected)
            {
                NetLog.Debug("BeginReceive");
                int received;
                try
                {
                    received = await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                }
                catch (SocketException ex) when (UdpErrors.IsTransient(ex.SocketErrorCode))
                {
                    NetLog.Debug("UDPClient receive: " + ex.SocketErrorCode);
                    continue;
                }
                NetLog.Debug("ProcessReceive");
                if (received == UDPConnection.CloseDatagram.Length && buffer.AsSpan(0, received).SequenceEqual(UDPConnection.CloseDatagram))
                {
                    NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetClient {0} ended the session", attempt.Remote));
                    session.Close(notifyPeer: false);
                    return;
                }
                // An empty datagram carries nothing, whoever sent it; it ends nothing either.
                if (received > 0 && attempt.IsConnected)
                    session.Receive(buffer, 0, received);
            }
        }
        catch (Exception ex) when (ex is ObjectDisposedException || !attempt.IsConnected)
        {
            // The attempt closed its socket under the pending receive.
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "UDPClient receive");
            session.Close();
        }
        finally
        {
            BufferManager.Push(buffer);
        }
    }
}
