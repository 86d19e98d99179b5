using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using Crypto;
using Net.Common;

namespace Net.Udp;

/// <summary>
/// One encrypted session over a KCP conversation, on either side. While exchanging keys the
/// first KCP message each way is a key block (the client's RSA block, the server's counter-mode
/// reply); after that the KCP messages carry a byte stream of frames exactly as on TCP.
/// </summary>
/// <remarks>
/// Threads: datagrams arrive on the receive loop's thread (<see cref="Receive"/>), all KCP work,
/// frame splitting and the handler's reports run on the tick (<see cref="Update"/>), and sends
/// come from anywhere. The KCP lock guards the engine; the tick only tries it, so a tick that
/// meets a sender holding it goes on without waiting.
/// </remarks>
public sealed class UDPConnection : IConnection, IUDPConnection, IFrameSink
{
    public const uint ConvId = 10086;
    public const int UpdateInterval = 30;
    public const int FastResend = 2;
    public const int SendWindow = 32;
    public const int ReceiveWindow = 32;
    public const int Mtu = 1400;

    /// <summary>
    /// The most one KCP message carries: one fragment fewer than the receive window, since the
    /// receiver can only assemble a message whose fragments all fit in it. Frames are cut to this.
    /// </summary>
    public const int MaxKcpMessage = (ReceiveWindow - 1) * (Mtu - Kcp.HeaderSize);

    /// <summary>Sent raw, outside KCP, before a client's first KCP datagram: the server starts a new session for the address.</summary>
    internal static readonly byte[] StartDatagram = [0, 0, 0, 0];

    /// <summary>Sent raw by the end that closes a session, so that the other end need not wait for a dead link.</summary>
    internal static readonly byte[] CloseDatagram = [0xFF, 0xFF, 0xFF, 0xFF];

    private const int BacklogBytes = 1 << 20;

    // Beyond this many segments waiting for their acknowledgement, a send is refused before it
    // takes anything from the keystream: a peer that does not read cannot make us queue forever.
    private const int MaxWaitingSegments = 8192;

    private readonly object m_LockKcp = new();
    private readonly object m_SendLock = new();
    private readonly object m_ReportLock = new();
    private readonly DatagramBacklog m_KcpBuffer = new(BacklogBytes);
    private readonly ReceiveContext m_RcvBuffer = new();
    private readonly Socket m_Socket;
    private readonly SocketAddress m_Remote;
    private readonly bool m_Server;
    private readonly string m_Rsa;
    private readonly Func<UDPConnection, IHandlerMessage?> m_HFunc;
    private readonly byte m_CCCFlag;
    private readonly long m_CreatedAt = Environment.TickCount64;
    private long m_LastReceiveAt = Environment.TickCount64;
    private Kcp? m_Kcp;
    private uint m_NextUpdateTime;
    private volatile ConnState m_ConnState;
    private byte[]? m_Kiv;
    private byte[]? m_ExchangeBlock;
    private AesEncryptor? m_AesEncryptor;
    private AesDecryptor? m_AesDecryptor;
    private int m_SendIdx;
    private int m_RecvIdx;
    private Action<IConnection>? m_Close;
    private int m_Running = 1;
    private bool m_Initialized;
    private bool m_Closing;
    private volatile bool m_Dead;
    private volatile bool m_OutputFailed;

    /// <param name="sock">the client's socket, connected to the server; or the server's socket, shared by all sessions</param>
    /// <param name="rsa">the server's public key on the client, its private key on the server</param>
    /// <param name="func">gives the handler once keys are agreed; null refuses the session</param>
    public UDPConnection(Socket sock, IPEndPoint endPoint, IPack pack, Action<IConnection>? close, string rsa,
        Func<UDPConnection, IHandlerMessage?> func, bool server, byte cflag)
    {
        m_Socket = sock ?? throw new ArgumentNullException(nameof(sock));
        EndPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        m_Remote = endPoint.Serialize();
        Key = KeyOf(endPoint);
        Pack = pack ?? throw new ArgumentNullException(nameof(pack));
        m_Close = close;
        m_Rsa = rsa;
        m_HFunc = func ?? throw new ArgumentNullException(nameof(func));
        m_Server = server;
        m_CCCFlag = cflag;
        m_RcvBuffer.SetBuffer(new byte[BufferManager.BufferSize], 0, BufferManager.BufferSize);
    }

    public IPEndPoint EndPoint { get; }

    EndPoint? IConnection.EndPoint => EndPoint;

    public string Key { get; }

    public IPack Pack { get; }

    public IHandlerMessage? Handler { get; private set; }

    public bool Running => Volatile.Read(ref m_Running) == 1;

    public ConnState State => m_ConnState;

    /// <summary>The link went dead: a segment was resent as often as the session allows, unanswered.</summary>
    public bool IsDead => m_Dead;

    /// <summary>Resends of one segment after which the link counts as dead; set before <see cref="Initialize"/>.</summary>
    internal int DeadLink { get; set; } = Kcp.DefaultDeadLink;

    internal long AgeMs => Environment.TickCount64 - m_CreatedAt;

    internal long IdleMs => Environment.TickCount64 - Interlocked.Read(ref m_LastReceiveAt);

    public static string KeyOf(IPEndPoint endPoint) => endPoint.Address + ":" + endPoint.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the KCP conversation; on the client, also sends the RSA block of its key material.</summary>
    /// <exception cref="CryptographicException">"Rsa Encrypt error": the server key cannot encrypt</exception>
    public void Initialize()
    {
        lock (m_LockKcp)
        {
            if (m_Kcp is not null)
                return;
            var kcp = new Kcp(ConvId, OutPut);
            kcp.NoDelay(false, UpdateInterval, FastResend);
            kcp.WndSize(SendWindow, ReceiveWindow);
            kcp.SetMtu(Mtu);
            kcp.DeadLink = DeadLink;
            kcp.Update(Kcp.CurrentMs);
            m_Kcp = kcp;
            m_KcpBuffer.Clear();
            m_ConnState = ConnState.Transra;
            if (m_Server)
                return;

            var kiv = AesKeyIV.GenKeyIV();
            if (!Rsa.Encrypt(m_Rsa, kiv, out byte[]? block) || block is null)
                throw new CryptographicException("Rsa Encrypt error");
            m_Kiv = kiv;
            kcp.Send(block);
            kcp.Flush();
        }
    }

    /// <summary>
    /// Encodes one message and queues its frame, cut into KCP messages of at most
    /// <see cref="MaxKcpMessage"/> bytes. Encoding and queueing happen under one lock, so the
    /// frames go in the order they took the keystream.
    /// </summary>
    /// <exception cref="InvalidOperationException">keys are not agreed yet, or the peer has not taken what was sent before</exception>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > Config.MaxMsgLen)
            throw new ArgumentException("message of " + data.Length + " bytes is longer than a peer accepts", nameof(data));
        lock (m_SendLock)
        {
            if (!Running)
                return;
            var encryptor = m_AesEncryptor;
            if (m_ConnState != ConnState.Message || encryptor is null)
                throw new InvalidOperationException("UDPConnection " + Key + ": keys are not agreed yet");
            lock (m_LockKcp)
            {
                if (m_Kcp!.WaitSnd > MaxWaitingSegments)
                    throw new InvalidOperationException("UDPConnection " + Key + ": the peer has not acknowledged " + m_Kcp.WaitSnd + " segments");
            }
            var frame = Pack.Encode(data, encryptor, m_SendIdx, m_CCCFlag);
            m_SendIdx = FrameDelivery.NextIndex(m_SendIdx);
            for (int offset = 0; offset < frame.Length; offset += MaxKcpMessage)
            {
                int result = Send(frame, offset, Math.Min(MaxKcpMessage, frame.Length - offset));
                if (result < 0)
                {
                    // Part of a frame is out and the keystream has moved on: nothing later could be read.
                    Close();
                    throw new InvalidOperationException("UDPConnection " + Key + ": KCP refused a message (" + result + ")");
                }
            }
        }
    }

    /// <summary>Queues raw bytes as one KCP message, flushing around it when the send queue is full.</summary>
    /// <returns>KCP's answer: 0, or negative when it refused</returns>
    public int Send(byte[] data, int offset, int len)
    {
        lock (m_LockKcp)
        {
            var kcp = m_Kcp ?? throw new InvalidOperationException("UDPConnection " + Key + " is not initialised");
            if (kcp.WaitSnd >= kcp.SndWnd)
                kcp.Flush();
            m_NextUpdateTime = 0;
            int result = kcp.Send(data.AsSpan(offset, len));
            if (kcp.WaitSnd >= kcp.SndWnd)
                kcp.Flush();
            return result;
        }
    }

    public void Receive(byte[] buffer, int offset, int len)
    {
        if (!Running)
            return;
        Interlocked.Exchange(ref m_LastReceiveAt, Environment.TickCount64);
        if (!m_KcpBuffer.TryAdd(buffer.AsSpan(offset, len)))
            NetLog.Debug("UDPConnection " + Key + " backlog full, datagram dropped");
    }

    public void Update()
    {
        if (!Running)
            return;
        int appended = 0;
        if (Monitor.TryEnter(m_LockKcp))
        {
            try
            {
                appended = RunKcp();
            }
            catch (Exception ex)
            {
                NetLog.Exception(ex, "UDPConnection.Update " + Key);
            }
            finally
            {
                Monitor.Exit(m_LockKcp);
            }
        }
        OnReceived(appended);
        FlushReplies();
        if (m_Dead || m_OutputFailed)
        {
            NetLog.Warning("UDPConnection " + Key + (m_Dead ? ": dead link" : ": send failed") + ", closing");
            Close();
        }
    }

    /// <summary>
    /// Ends the session once and tells the peer with a close datagram; a session whose handler
    /// was told it connected is told it disconnected.
    /// </summary>
    public void Close() => Close(notifyPeer: true);

    /// <param name="notifyPeer">false when the peer ended the session itself</param>
    internal void Close(bool notifyPeer)
    {
        if (Interlocked.Exchange(ref m_Running, 0) == 0)
            return;
        if (notifyPeer)
            SendRaw(m_Socket, CloseDatagram, m_Server ? EndPoint : null);
        IHandlerMessage? handler;
        lock (m_ReportLock)
        {
            m_Closing = true;
            handler = m_Initialized ? Handler : null;
            Handler = null;
        }
        var close = Interlocked.Exchange(ref m_Close, null);
        if (close is not null)
            NetLog.Try(() => close(this), "UDPConnection close callback");
        if (handler is null)
            return;
        NetLog.Try(handler.HandleDisconnected, "UDPConnection HandleDisconnected");
        NetLog.Try(handler.HandleClose, "UDPConnection HandleClose");
    }

    /// <summary>Whether the handler was told the session connected: true from then on, also after the close.</summary>
    internal bool WasEstablished
    {
        get { lock (m_ReportLock) return m_Initialized; }
    }

    // Under the KCP lock: everything received goes in, the clock moves on when due, and every
    // complete KCP message comes out, the first one as the key block while keys are exchanged.
    private int RunKcp()
    {
        var kcp = m_Kcp;
        if (kcp is null)
            return 0;
        var received = m_KcpBuffer.TakeAll();
        // A send since the last tick cleared the schedule: what it queued goes out on this tick
        // rather than on the next interval.
        bool queued = m_NextUpdateTime == 0;
        uint now = Kcp.CurrentMs;
        // The clock also moves on when datagrams came in, so that what they acknowledge is timed,
        // and what they let go out is stamped, with the time they were taken in.
        if (received.Count > 0 || m_NextUpdateTime == 0 || (int)(now - m_NextUpdateTime) >= 0)
        {
            kcp.Update(now);
            m_NextUpdateTime = kcp.Check(now);
        }

        int appended = TakeMessages(kcp, 0);
        foreach (var datagram in received)
        {
            if (kcp.Input(datagram) < 0)
            {
                NetLog.Debug("UDPConnection " + Key + " dropped a malformed datagram of " + datagram.Length + " bytes");
                continue;
            }
            // Each datagram is answered on its own, after what it completed was read: one lost
            // answer then costs the acknowledgements of one datagram, not of a whole tick, and
            // the window it reports is the one reading opened.
            appended = TakeMessages(kcp, appended);
            kcp.Flush();
        }
        if (queued && received.Count == 0)
            kcp.Flush();
        if (kcp.State < 0)
            m_Dead = true;
        return appended;
    }

    private int TakeMessages(Kcp kcp, int appended)
    {
        int size;
        // An empty message is taken too: left in place it would hold back every one behind it.
        while ((size = kcp.PeekSize()) >= 0)
        {
            if (m_ConnState == ConnState.Transra && m_ExchangeBlock is null)
            {
                var block = new byte[size];
                kcp.Recv(block);
                m_ExchangeBlock = block;
                continue;
            }
            int used = m_RcvBuffer.Offset + appended;
            var buffer = RoomFor(used, used + size);
            kcp.Recv(buffer.AsSpan(used, size));
            appended += size;
        }
        return appended;
    }

    // What the handler sent while this tick delivered (a reply, most often) goes out with the
    // tick instead of waiting for the next one.
    private void FlushReplies()
    {
        if (m_NextUpdateTime != 0 || !Running || !Monitor.TryEnter(m_LockKcp))
            return;
        try
        {
            m_Kcp?.Flush();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "UDPConnection.Update " + Key);
        }
        finally
        {
            Monitor.Exit(m_LockKcp);
        }
    }

    private byte[] RoomFor(int used, int needed)
    {
        var buffer = m_RcvBuffer.Buffer!;
        if (needed <= buffer.Length)
            return buffer;
        var grown = new byte[(int)BitOperations.RoundUpToPowerOf2((uint)needed)];
        Buffer.BlockCopy(buffer, 0, grown, 0, used);
        m_RcvBuffer.Buffer = grown;
        return grown;
    }

    private void OnReceived(int appended)
    {
        var block = m_ExchangeBlock;
        if (block is not null && m_ConnState == ConnState.Transra)
        {
            if (!CompleteExchange(block))
            {
                Close();
                return;
            }
        }
        if (appended == 0 || m_ConnState != ConnState.Message || !Running)
            return;
        try
        {
            PackSplitter.Split(m_RcvBuffer, appended, this, nameof(UDPConnection));
        }
        catch (Exception ex)
        {
            // After a bad frame the keystream position is unknown; nothing later could be read.
            NetLog.Error(ex is InvalidDataException ? ex.Message : "UDPConnection receive failed: " + ex);
            Close();
        }
    }

    private bool CompleteExchange(byte[] block)
    {
        byte[] sessionKey;
        if (m_Server)
        {
            if (!Rsa.Decrypt(m_Rsa, block, out byte[]? clientKey) || clientKey is null)
            {
                NetLog.Error("Rsa Decrypt Error " + Key);
                return false;
            }
            if (clientKey.Length != AesKeyIV.KeyIVLen)
            {
                NetLog.Error("Aes Key IV len error " + clientKey.Length.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            sessionKey = AesKeyIV.GenKeyIV();
            using var encryptor = new AesEncryptor(clientKey, clientKey);
            var reply = encryptor.Encrypt(sessionKey);
            Send(reply, 0, reply.Length);
        }
        else
        {
            if (block.Length != AesKeyIV.KeyIVLen)
            {
                NetLog.Error("Aes Key IV len error " + block.Length.ToString(CultureInfo.InvariantCulture));
                return false;
            }
            using var decryptor = new AesDecryptor(m_Kiv!, m_Kiv!);
            sessionKey = decryptor.Decrypt(block, 0, block.Length);
        }

        lock (m_SendLock)
        {
            m_Kiv = sessionKey;
            m_AesEncryptor = new AesEncryptor(sessionKey, sessionKey);
            m_AesDecryptor = new AesDecryptor(sessionKey, sessionKey);
            m_SendIdx = 0;
            m_RecvIdx = 0;
            m_ExchangeBlock = null;
            m_ConnState = ConnState.Message;
        }

        var handler = m_HFunc(this);
        if (handler is null)
            return false;
        lock (m_ReportLock)
        {
            if (m_Closing)
                return false;
            Handler = handler;
            m_Initialized = true;
            NetLog.Try(() => handler.HandleInitialize(this), "UDPConnection HandleInitialize");
            NetLog.Try(() => handler.HandleConnected(true), "UDPConnection HandleConnected");
        }
        return true;
    }

    void IFrameSink.PushPack(byte[] buffer, int offset, int size)
    {
        if (Running)
            FrameDelivery.Deliver(Pack, buffer, offset, size, m_AesDecryptor!, ref m_RecvIdx, Handler, nameof(UDPConnection));
    }

    // Called by KCP under the KCP lock, on whichever thread flushed.
    private void OutPut(byte[] buffer, int length)
    {
        try
        {
            SocketError error = SocketError.Success;
            if (m_Server)
                m_Socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, m_Remote);
            else
                m_Socket.Send(buffer, 0, length, SocketFlags.None, out error);
            NetLog.Debug("ProcessSend");
            if (error != SocketError.Success && !UdpErrors.IsTransient(error))
                FailOutput(error.ToString());
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the session: the close is on its way.
        }
        catch (SocketException ex)
        {
            if (!UdpErrors.IsTransient(ex.SocketErrorCode))
                FailOutput(ex.SocketErrorCode.ToString());
        }
    }

    /// <summary>Sends one datagram outside KCP; a send that fails is as lost as any datagram.</summary>
    /// <param name="to">the receiver on a server's socket; null on a client's connected socket</param>
    internal static void SendRaw(Socket socket, byte[] datagram, EndPoint? to)
    {
        try
        {
            if (to is null)
                socket.Send(datagram, SocketFlags.None, out _);
            else
                socket.SendTo(datagram, to);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private void FailOutput(string error)
    {
        if (!Running)
            return;
        NetLog.Error("UDPConnection " + Key + " send failed: " + error);
        // The client closes on its next tick; the server's socket is shared, so one peer's
        // trouble ends only that peer's session.
        m_OutputFailed = true;
    }
}
