using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Crypto;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// Opens one encrypted TCP connection at a time and reports everything on it to one handler.
/// A connect resolves the name on the caller's thread, connects asynchronously, runs the key
/// exchange on its own thread and then hands the socket to a <see cref="TCPConnection"/>.
/// </summary>
public sealed class TCPClient : IClient
{
    public const byte DefaultCCCFlag = 224;

    private readonly object m_Lock = new();
    private SocketArgs? m_SocketArgs;

    private TCPClient(IHandlerMessage handler)
    {
        Handler = handler;
    }

    /// <summary>Public key in the XML key form used when a connect names none; supplied by the application's settings.</summary>
    public static string DefaultRsaPub { get; set; } = "";

    public IHandlerMessage Handler { get; }

    public string RsaPub { get; private set; } = "";

    public byte CCCFlag { get; private set; }

    public EndPoint? RemoteEndPoint { get; private set; }

    public IPack Pack { get; private set; } = new CPack();

    public bool Running => Volatile.Read(ref m_SocketArgs) is not null;

    public bool Connected => Volatile.Read(ref m_SocketArgs)?.IsConnected == true;

    public static TCPClient Create(IHandlerMessage handler) => new(handler ?? throw new ArgumentNullException(nameof(handler)));

    public static TCPClient Create<T>() where T : IHandlerMessage, new() => new(new T());

    public void SetPack(IPack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        lock (m_Lock)
        {
            if (m_SocketArgs is not null)
            {
                NetLog.Error("Please set before connect.");
                return;
            }
            Pack = pack;
        }
    }

    public SemaphoreSlim Connect(string addr, int port, int timeout) => Connect(addr, port, "", true, DefaultCCCFlag, timeout);

    public SemaphoreSlim Connect(string addr, int port, string pub, int timeout) => Connect(addr, port, pub, true, DefaultCCCFlag, timeout);

    /// <param name="timeout">seconds for the TCP connect and the key exchange together; 0 or less waits as long as the system does</param>
    public SemaphoreSlim Connect(string addr, int port, string pub, bool async, byte cccflag, int timeout)
    {
        var ip = NetHelper.ParseIpAddressV6(addr, port) ?? throw new ArgumentException("Unknown addr = " + addr);
        Drop();
        pub = KeyText.RequirePublic(pub, DefaultRsaPub);

        var remote = new IPEndPoint(ip, port);
        var attempt = new SocketArgs(this, new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp), remote, pub, cccflag);
        lock (m_Lock)
        {
            RsaPub = pub;
            CCCFlag = cccflag;
            RemoteEndPoint = remote;
            m_SocketArgs = attempt;
        }
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0}:{1}", ip, port));
        if (timeout > 0)
            attempt.StartTimeout(timeout * 1000, () => OnTimeout(attempt));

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
        socket.ConnectAsync(remote).ContinueWith(t => ConnectCallback(attempt, t), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        return attempt.Semaphore;
    }

    public void Close() => Drop();

    private bool IsCurrent(SocketArgs attempt) => ReferenceEquals(Volatile.Read(ref m_SocketArgs), attempt);

    private void Drop()
    {
        SocketArgs? old;
        lock (m_Lock)
        {
            old = m_SocketArgs;
            m_SocketArgs = null;
        }
        old?.Close();
    }

    private void DropIfCurrent(SocketArgs attempt)
    {
        lock (m_Lock)
        {
            if (ReferenceEquals(m_SocketArgs, attempt))
                m_SocketArgs = null;
        }
        attempt.Close();
    }

    private void ConnectCallback(SocketArgs attempt, Task connect)
    {
        try
        {
            var error = connect.Exception?.GetBaseException();
            if (!IsCurrent(attempt) || attempt.IsFinished)
            {
                // Replaced or already ended: only its own socket is left to close.
                attempt.CloseSocket();
                return;
            }
            if (error is not null || connect.IsCanceled || attempt.Socket?.Connected != true)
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
        bool current;
        lock (m_Lock)
        {
            current = ReferenceEquals(m_SocketArgs, attempt);
            if (current)
                m_SocketArgs = null;
        }
        attempt.CloseSocket();
        if (!current)
            return;
        NetLog.Exception(reason, string.Format(CultureInfo.InvariantCulture, "NetClient Connect {0} failed", attempt.Remote));
        Report(() => Handler.HandleConnected(false), "HandleConnected");
        Report(Handler.HandleClose, "HandleClose");
    }

    private void KIVHandleConnected(SocketArgs attempt, byte[] sessionKey)
    {
        TCPConnection? connection = null;
        lock (m_Lock)
        {
            var socket = attempt.Socket;
            if (ReferenceEquals(m_SocketArgs, attempt) && socket is not null && attempt.TryFinish())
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
        SocketArgs? attempt = null;
        lock (m_Lock)
        {
            if (m_SocketArgs is not null && ReferenceEquals(m_SocketArgs.m_Connection, conn))
            {
                attempt = m_SocketArgs;
                m_SocketArgs = null;
            }
        }
        if (attempt is null)
            return;
        attempt.IsConnected = false;
        attempt.Release();
        attempt.m_Connection = null;
        attempt.CloseSocket();
    }

    private static void Report(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "TCPClient " + what);
        }
    }
}
