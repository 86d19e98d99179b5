using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Crypto;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// Opens one encrypted TCP connection at a time and reports everything on it to one handler.
/// A connect resolves the name on the caller's thread, connects without blocking it, runs the
/// key exchange on its own thread and then hands the socket to a <see cref="TCPConnection"/>.
/// </summary>
public sealed class TCPClient : NetClient<SocketArgs>
{
    public const byte DefaultCCCFlag = 224;

    private const int ConnectPollMicroseconds = 50_000;

    private TCPClient(IHandlerMessage handler)
        : base(handler)
    {
    }

    /// <summary>Public key in the XML key form used when a connect names none; supplied by the application's settings.</summary>
    public static string DefaultRsaPub { get; set; } = "";

    public static TCPClient Create(IHandlerMessage handler) => new(handler);

    public static TCPClient Create<T>() where T : IHandlerMessage, new() => new(new T());

    public override SemaphoreSlim Connect(string addr, int port, int timeout) => Connect(addr, port, "", true, DefaultCCCFlag, timeout);

    public override SemaphoreSlim Connect(string addr, int port, string pub, int timeout) => Connect(addr, port, pub, true, DefaultCCCFlag, timeout);

    public override SemaphoreSlim Connect(string addr, int port, string pub, TimeSpan timeout) =>
        ConnectWithin(addr, port, pub, true, DefaultCCCFlag, ToMillis(timeout));

    /// <param name="timeout">seconds for the TCP connect and the key exchange together; 0 or less waits as long as the system does</param>
    public SemaphoreSlim Connect(string addr, int port, string pub, bool async, byte cccflag, int timeout) =>
        ConnectWithin(addr, port, pub, async, cccflag, SecondsToMillis(timeout));

    private SemaphoreSlim ConnectWithin(string addr, int port, string pub, bool async, byte cccflag, int timeoutMs)
    {
        var ip = NetHelper.ParseIpAddressV6(addr, port) ?? throw new ArgumentException("Unknown addr = " + addr);
        Drop();
        pub = KeyText.RequirePublic(pub, DefaultRsaPub);

        var remote = new IPEndPoint(ip, port);
        var attempt = new SocketArgs(this, new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp), remote, pub, cccflag);
        Begin(attempt);
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0}:{1}", ip, port));
        if (timeoutMs > 0)
            attempt.StartTimeout(timeoutMs, () => OnTimeout(attempt));

        var socket = attempt.Socket!;
        if (!async)
        {
            try
            {
                socket.Connect(remote);
                NetLog.Info("NetClient Connect OK");
                OnConnected(attempt);
            }
            catch
            {
                DropIfCurrent(attempt);
                throw;
            }
            return attempt.Semaphore;
        }
        new Thread(() => ConnectCallback(attempt, ConnectWithoutEvents(attempt, socket, remote)))
        {
            IsBackground = true,
            Name = "net-connect",
        }.Start();
        return attempt.Semaphore;
    }

    // A socket that once ran an asynchronous operation stays registered with the runtime's event
    // loop, which from then on wakes a thread of its own, and one of the pool, for every packet
    // that arrives. So the connect waits on a thread of its own instead, and the connection's
    // socket is only ever read by its receive thread. Null when connected.
    private static Exception? ConnectWithoutEvents(SocketArgs attempt, Socket socket, IPEndPoint remote)
    {
        try
        {
            socket.Blocking = false;
            try
            {
                socket.Connect(remote);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            // The attempt's timeout or its owner ends the wait by closing the socket.
            while (!attempt.IsFinished && !socket.Poll(ConnectPollMicroseconds, SelectMode.SelectWrite))
            {
            }
            if (attempt.IsFinished)
                return null;
            var code = (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (code != 0)
                return new SocketException(code);
            socket.Blocking = true;
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    private void ConnectCallback(SocketArgs attempt, Exception? error)
    {
        try
        {
            if (!IsCurrent(attempt) || attempt.IsFinished)
            {
                // Replaced or already ended: only its own socket is left to close.
                attempt.CloseSocket();
                return;
            }
            if (error is not null || attempt.Socket?.Connected != true)
            {
                Fail(attempt, error ?? new SocketException((int)SocketError.TimedOut));
                return;
            }
            OnConnected(attempt);
        }
        catch (Exception ex)
        {
            Fail(attempt, ex);
        }
    }

    private void OnConnected(SocketArgs attempt)
    {
        attempt.Release();
        if (!IsCurrent(attempt) || attempt.IsFinished)
        {
            attempt.CloseSocket();
            return;
        }
        var socket = attempt.Socket;
        if (socket is null)
            return;
        var keyIV = AesKeyIV.GenKeyIV();
        AesKeyIV.SendAesKeyIVRsa(socket, attempt.RsaPub, keyIV);
        _ = new AesKeyIVAes(attempt, socket, keyIV, KIVHandleConnected, KIVHandleClose);
    }

    private void OnTimeout(SocketArgs attempt)
    {
        if (attempt.IsFinished)
            return;
        Fail(attempt, new SocketException((int)SocketError.TimedOut));
    }

    /// <summary>Ends an attempt that did not get to a connection: one false report, then the close report.</summary>
    private void Fail(SocketArgs attempt, Exception reason)
    {
        if (!attempt.TryFinish())
            return;
        bool current = Forget(attempt);
        attempt.CloseSocket();
        if (!current)
            return;
        NetLog.Exception(reason, string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0} failed", attempt.Remote));
        ReportFailedConnect();
    }

    private void KIVHandleConnected(SocketArgs attempt, byte[] sessionKey)
    {
        TCPConnection? connection = null;
        lock (Gate)
        {
            var socket = attempt.Socket;
            if (IsCurrent(attempt) && socket is not null && attempt.TryFinish())
            {
                attempt.IsConnected = true;
                connection = new TCPConnection(socket, Handler, Pack, ConnectionClose, sessionKey, attempt.CCCFlag);
                attempt.m_Connection = connection;
            }
        }
        if (connection is null)
        {
            attempt.CloseSocket();
            return;
        }
        connection.Initialize();
    }

    private void KIVHandleClose(SocketArgs attempt) =>
        Fail(attempt, new IOException("key exchange with " + attempt.Remote + " did not complete"));

    private void ConnectionClose(IConnection conn)
    {
        var attempt = ForgetOwnerOf(conn, a => a.m_Connection);
        if (attempt is null)
            return;
        attempt.IsConnected = false;
        attempt.Release();
        attempt.m_Connection = null;
        attempt.CloseSocket();
    }
}
