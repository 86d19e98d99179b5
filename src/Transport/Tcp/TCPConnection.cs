using System.Net;
using System.Net.Sockets;
using Crypto;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// One established, encrypted connection: sends frames under a lock so that wire order equals
/// keystream order, and receives frames on its own thread.
/// </summary>
public sealed class TCPConnection : IConnection, IIOCP, IFrameSink
{
    private const int MaxQueuedBytes = 4 * 1024 * 1024;
    private const int WriteBufferSize = 64 * 1024;

    private readonly AesDecryptor m_AesDecryptor;
    private readonly AesEncryptor m_AesEncryptor;
    private readonly object m_SendLock = new();
    private List<ArraySegment<byte>> m_Pending = [];
    private List<ArraySegment<byte>> m_Spare = [];
    private int m_PendingBytes;
    private bool m_Writing;

    // A sender writes for itself only once between two arrivals from the peer (or two drained
    // queues): a reply to what came in goes straight out, while a burst of sends after it
    // gathers in the queue and leaves in the writer's few large writes.
    private bool m_DirectAllowed = true;

    // Only the one writer running at a time (m_Writing) touches it.
    private byte[]? m_WriteBuffer;
    private readonly object m_ReportLock = new();
    private readonly byte m_CCCFlag;
    private Action<IConnection>? m_Close;
    private bool m_Initialized;
    private int m_Running = 1;
    private int m_SendIdx;
    private int m_RecvIdx;
    private Socket? m_Socket;
    private ReceiveContext? m_Context;

    public TCPConnection(Socket sock, IHandlerMessage handler, IPack pack, Action<IConnection>? close, byte[] kiv, byte cccflag)
    {
        m_Socket = sock;
        Handler = handler;
        Pack = pack;
        m_Close = close;
        m_CCCFlag = cccflag;
        m_AesEncryptor = new AesEncryptor(kiv, kiv);
        m_AesDecryptor = new AesDecryptor(kiv, kiv);
        try
        {
            EndPoint = sock.RemoteEndPoint;
            sock.NoDelay = true;
            // A send either goes straight into the kernel or is left for the writer; no caller
            // ever waits on a peer that is slow to read.
            sock.Blocking = false;
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "TCPConnection");
        }
    }

    /// <summary>A peer that stops reading for this long, in milliseconds, is treated as gone rather than stalling the sender.</summary>
    internal static int SendTimeoutMs { get; set; } = 15_000;

    public IHandlerMessage? Handler { get; private set; }

    public IPack Pack { get; }

    public bool Running => Volatile.Read(ref m_Running) == 1;

    public EndPoint? EndPoint { get; }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    /// <summary>Length of the receive buffer in use (it grows for large frames).</summary>
    internal int ReceiveBufferLength => m_Context?.Buffer?.Length ?? 0;

    public void Initialize()
    {
        lock (m_ReportLock)
        {
            if (m_Initialized || !Running)
                return;
            m_Initialized = true;
            var handler = Handler;
            NetLog.Try(() => handler?.HandleInitialize(this), "TCPConnection HandleInitialize");
            NetLog.Try(() => handler?.HandleConnected(true), "TCPConnection HandleConnected");
        }
        // Reading starts only now, so no message can overtake the connect report.
        if (Running)
            IOCPConn.Start(this);
    }

    /// <summary>
    /// Encodes the message and puts the frame on the wire. Encoding happens under one lock, so
    /// frames reach the wire in the order they took the keystream. When nothing is queued and
    /// the peer has been heard from since the last such write, the caller writes the frame
    /// itself, as far as the socket takes it at once; otherwise the frame joins the queue, and a
    /// writer on the thread pool puts everything queued so far on the wire in one gathered write.
    /// </summary>
    public void Send(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length > Config.MaxMsgLen)
            throw new ArgumentException("message of " + buffer.Length + " bytes is longer than a peer accepts", nameof(buffer));
        Exception? failure = null;
        byte[]? direct = null;
        bool startWriter = false;
        lock (m_SendLock)
        {
            if (Socket is null)
                return;
            try
            {
                var frame = Pack.Encode(buffer, m_AesEncryptor, m_SendIdx, m_CCCFlag);
                m_SendIdx = FrameDelivery.NextIndex(m_SendIdx);
                if (!m_Writing && m_DirectAllowed)
                {
                    // Nobody writes, so nothing is queued: this caller is the writer for now.
                    m_Writing = true;
                    m_DirectAllowed = false;
                    direct = frame;
                }
                else
                {
                    m_Pending.Add(new ArraySegment<byte>(frame));
                    m_PendingBytes += frame.Length;
                    if (!m_Writing)
                    {
                        m_Writing = true;
                        startWriter = true;
                    }
                    else
                    {
                        failure = WaitForRoom();
                    }
                }
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }
        if (direct is not null)
            WriteDirect(direct);
        else if (startWriter)
            StartWriter();
        if (failure is not null)
            FailSend(failure);
    }

    // A peer that does not read lets the queue grow; beyond the limit the sender waits like a
    // blocking write would, and gives up on the connection when that takes too long.
    private Exception? WaitForRoom()
    {
        var deadline = Environment.TickCount64 + SendTimeoutMs;
        while (m_PendingBytes > MaxQueuedBytes && Socket is not null)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0)
                return new TimeoutException("peer has not read " + m_PendingBytes + " queued bytes");
            Monitor.Wait(m_SendLock, (int)left);
        }
        return null;
    }

    private void WriteDirect(byte[] frame)
    {
        int sent = 0;
        try
        {
            var target = Socket;
            if (target is not null)
                sent = SendAvailable(target, frame, 0, frame.Length);
        }
        catch (Exception ex)
        {
            StopWriting();
            FailSend(ex);
            return;
        }
        bool handOff;
        lock (m_SendLock)
        {
            // What the socket did not take goes first: frames queued meanwhile follow it in the keystream.
            if (sent < frame.Length && Socket is not null)
            {
                m_Pending.Insert(0, new ArraySegment<byte>(frame, sent, frame.Length - sent));
                m_PendingBytes += frame.Length - sent;
            }
            handOff = m_Pending.Count > 0 && Socket is not null;
            // Done, but the next send waits for the peer or the queue before writing for itself.
            if (!handOff)
                ReleaseWriter(allowDirect: false);
        }
        if (handOff)
            StartWriter();
    }

    private void StartWriter() => ThreadPool.UnsafeQueueUserWorkItem(static c => c.WriteQueued(), this, preferLocal: false);

    private void WriteQueued()
    {
        try
        {
            while (true)
            {
                List<ArraySegment<byte>> batch;
                Socket? target;
                lock (m_SendLock)
                {
                    target = Socket;
                    if (m_Pending.Count == 0 || target is null)
                    {
                        ReleaseWriter(allowDirect: true);
                        return;
                    }
                    batch = m_Pending;
                    m_Pending = m_Spare;
                    m_Spare = batch;
                    m_PendingBytes = 0;
                    Monitor.PulseAll(m_SendLock);
                }
                WriteAll(target, batch);
                batch.Clear();
            }
        }
        catch (Exception ex)
        {
            StopWriting();
            FailSend(ex);
        }
    }

    // Called under the send lock, with nothing left for the writer to do.
    private void ReleaseWriter(bool allowDirect)
    {
        m_Writing = false;
        m_DirectAllowed |= allowDirect;
        m_Pending.Clear();
        m_PendingBytes = 0;
        Monitor.PulseAll(m_SendLock);
    }

    private void StopWriting()
    {
        lock (m_SendLock)
        {
            m_Writing = false;
            Monitor.PulseAll(m_SendLock);
        }
    }

    // Frames are small, so the writer copies a batch into one buffer and hands the socket a few
    // large writes: a gathered write pins every frame and stops at the system's vector limit
    // (1,024 on Linux), and a backlog of thousands of frames would end in one call per frame.
    private void WriteAll(Socket target, List<ArraySegment<byte>> batch)
    {
        var buffer = m_WriteBuffer ??= new byte[WriteBufferSize];
        int fill = 0;
        foreach (var segment in batch)
        {
            if (segment.Count > buffer.Length - fill)
            {
                SendFully(target, buffer, 0, fill);
                fill = 0;
            }
            if (segment.Count > buffer.Length)
            {
                SendFully(target, segment.Array!, segment.Offset, segment.Count);
                continue;
            }
            Buffer.BlockCopy(segment.Array!, segment.Offset, buffer, fill, segment.Count);
            fill += segment.Count;
        }
        SendFully(target, buffer, 0, fill);
    }

    // The writer may wait for the peer, but no longer than a blocking write with the send timeout would.
    private static void SendFully(Socket target, byte[] bytes, int offset, int count)
    {
        int end = offset + count;
        var deadline = Environment.TickCount64 + SendTimeoutMs;
        while (offset < end)
        {
            int n = SendAvailable(target, bytes, offset, end - offset);
            if (n > 0)
            {
                offset += n;
                deadline = Environment.TickCount64 + SendTimeoutMs;
                continue;
            }
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !target.Poll((int)Math.Min(left * 1000, int.MaxValue), SelectMode.SelectWrite))
                throw new SocketException((int)SocketError.TimedOut);
        }
    }

    /// <summary>Writes what the socket takes without waiting: 0 when its buffer is full.</summary>
    private static int SendAvailable(Socket target, byte[] bytes, int offset, int count)
    {
        int n = target.Send(bytes, offset, count, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock)
            return 0;
        if (error != SocketError.Success)
            throw new SocketException((int)error);
        return n;
    }

    private void FailSend(Exception failure)
    {
        if (Running)
            NetLog.Warning("TCPConnection send failed: " + failure.Message);
        Close();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref m_Running, 0) == 0)
            return;
        IOCPConn.Close(Interlocked.Exchange(ref m_Socket, null));
        lock (m_SendLock)
            Monitor.PulseAll(m_SendLock);
        var close = Interlocked.Exchange(ref m_Close, null);
        if (close is not null)
            NetLog.Try(() => close(this), "TCPConnection close callback");
        lock (m_ReportLock)
        {
            var handler = Handler;
            Handler = null;
            if (!m_Initialized || handler is null)
                return;
            NetLog.Try(handler.HandleDisconnected, "TCPConnection HandleDisconnected");
            NetLog.Try(handler.HandleClose, "TCPConnection HandleClose");
        }
    }

    void IIOCP.IOCPInitialize(ReceiveContext ctx)
    {
        // The whole pooled buffer is the first window.
        m_Context = ctx;
    }

    bool IIOCP.IOCPReceived(int len, ReceiveContext ctx)
    {
        if (!ReferenceEquals(ctx.UserToken, this))
            return false;
        lock (m_SendLock)
            m_DirectAllowed = true;
        try
        {
            PackSplitter.Split(ctx, len, this);
            return true;
        }
        catch (Exception ex)
        {
            // After a bad frame the keystream position is unknown; nothing later could be read.
            NetLog.Error(ex is InvalidDataException ? ex.Message : "TCPConnection receive failed: " + ex);
            IOCPConn.Close(ctx);
            return false;
        }
    }

    void IIOCP.IOCPClose() => Close();

    void IFrameSink.PushPack(byte[] buffer, int offset, int size)
    {
        if (Running)
            FrameDelivery.Deliver(Pack, buffer, offset, size, m_AesDecryptor, ref m_RecvIdx, Handler, nameof(TCPConnection));
    }
}
