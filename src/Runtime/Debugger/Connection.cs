using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Debugger.Script.Ntf;
using Debugger.Script.Response;
using Debugger.Wire;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Debugger.Script;

/// <summary>
/// One client of the debug server. The socket side splits frames into records and sends queued
/// records one whole frame at a time; the main thread handles what arrived and queues what goes
/// out, swapping each pair of lists under its lock once per frame.
/// </summary>
public sealed class Connection
{
    public const int HEAD_LEN = Frame.HeadLength;

    /// <summary>Log notifications waiting to go out beyond this many are dropped; answers never are.</summary>
    public const int MaxQueuedLogs = 10_000;

    /// <summary>What a connection's receive buffer starts with, and goes back to after a large record.</summary>
    public const int StartBufLen = 512;

    private readonly object closeGate = new();
    private readonly object recvLock = new();

    // Re-entrant: the main thread holds it while starting a send, which takes it again.
    private readonly object sendLock = new();
    private List<WireRecord> recvBackMsg = [];
    private Queue<WireRecord> sendBackMsg = new();
    private readonly Dictionary<long, Action<Response.Response>> mReqCb = [];
    private List<WireRecord> recvFrontMsg = [];
    private Queue<WireRecord> sendFrontMsg = new();
    private byte[] recvBuf;
    private int recvStartIndex;
    private int dataStartIndex;
    private RecvState state = RecvState.HEAD;
    private int contentLen;
    private bool isSending;
    private int queuedLogs;
    private int droppedLogs;
    private volatile bool closed;

    public Connection(Socket socket, Action<WireRecord> msgHandle)
    {
        this.socket = socket;
        this.msgHandle = msgHandle;
        recvBuf = new byte[StartBufLen];
    }

    /// <summary>
    /// This connection's receive buffer size. It grows for a record that does not fit, up to what
    /// <see cref="DebugServerSetting.MaxReceiveBody"/> allows, and goes back to
    /// <see cref="StartBufLen"/> once that record is read, so one large record (or one peer that
    /// only claims one) costs its memory once, not on every later connection.
    /// </summary>
    public int BufLen => recvBuf.Length;

    /// <summary>Raised once, on whichever thread ended the connection.</summary>
    public event Action<Connection>? Closed;

    public Socket? socket { get; private set; }

    public Action<WireRecord> msgHandle { get; }

    public bool IsClosed => closed;

    public void Start() => _ = ReceiveLoop();

    /// <summary>Queues a record to go out (main thread).</summary>
    public void Send(WireRecord msg)
    {
        if (closed)
        {
            return;
        }

        if (msg is LogNtf)
        {
            if (Volatile.Read(ref queuedLogs) >= MaxQueuedLogs)
            {
                droppedLogs++;
                return;
            }

            Interlocked.Increment(ref queuedLogs);
        }

        sendFrontMsg.Enqueue(msg);
    }

    public void Req(Req.Request request, Action<Response.Response>? cb)
    {
        if (cb != null)
        {
            mReqCb[request.ID] = cb;
        }

        Send(request);
    }

    /// <summary>Main thread, every frame: handles the records that arrived and starts sending the queued ones.</summary>
    public void Update()
    {
        if (recvFrontMsg.Count == 0)
        {
            lock (recvLock)
            {
                (recvFrontMsg, recvBackMsg) = (recvBackMsg, recvFrontMsg);
            }

            foreach (var msg in recvFrontMsg)
            {
                Dispatch(msg);
            }

            recvFrontMsg.Clear();
        }

        if (droppedLogs > 0 && Volatile.Read(ref queuedLogs) < MaxQueuedLogs)
        {
            int dropped = droppedLogs;
            droppedLogs = 0;
            D.Warning("debug log notifications dropped:{0}", dropped);
        }

        if (sendFrontMsg.Count > 0 && !closed)
        {
            lock (sendLock)
            {
                if (sendBackMsg.Count == 0)
                {
                    (sendFrontMsg, sendBackMsg) = (sendBackMsg, sendFrontMsg);
                    if (!isSending)
                    {
                        isSending = true;
                        _ = SendLoop();
                    }
                }
            }
        }
    }

    public void Close()
    {
        lock (closeGate)
        {
            if (closed)
            {
                return;
            }

            closed = true;
            try
            {
                socket?.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.LogError("debug connection close: " + e.Message);
            }

            socket = null;
        }

        try
        {
            Closed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private void Dispatch(WireRecord msg)
    {
        try
        {
            if (msg is Response.Response response && mReqCb.Remove(response.respID, out var cb))
            {
                cb(response);
                return;
            }

            msgHandle(msg);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private async Task ReceiveLoop()
    {
        try
        {
            while (!closed && socket is { } s)
            {
                int n = await s.ReceiveAsync(recvBuf.AsMemory(recvStartIndex, recvBuf.Length - recvStartIndex), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                OnReceived(n);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException || (closed && e is SocketException))
        {
            // Closed from this side: nothing to report.
        }
        catch (Exception e)
        {
            D.Error(e.Message);
        }

        Close();
    }

    private void OnReceived(int n)
    {
        recvStartIndex += n;
        while (true)
        {
            int unconsumed = recvStartIndex - dataStartIndex;
            if (state == RecvState.HEAD)
            {
                if (unconsumed < HEAD_LEN)
                {
                    break;
                }

                contentLen = BinaryPrimitives.ReadInt32LittleEndian(recvBuf.AsSpan(dataStartIndex));
                dataStartIndex += HEAD_LEN;
                state = RecvState.Content;
                int most = Math.Min(Frame.MaxBodyLength - 1, DebugServerSetting.MaxReceiveBody);
                if (contentLen > most)
                {
                    throw new DebugRecordException(string.Format(CultureInfo.InvariantCulture, "content lenght too much {0} (at most {1})", contentLen, most));
                }

                // A length of zero or below can carry no record.
                if (contentLen <= 0)
                {
                    throw new DebugRecordException(string.Format(CultureInfo.InvariantCulture, "content length invalid {0}", contentLen));
                }
            }
            else if (state == RecvState.Content)
            {
                if (unconsumed < contentLen)
                {
                    break;
                }

                var record = Frame.DecodeBody(recvBuf.AsSpan(dataStartIndex, contentLen));
                dataStartIndex += contentLen;
                lock (recvLock)
                {
                    recvBackMsg.Add(record);
                }

                state = RecvState.HEAD;
            }
            else
            {
                throw new InvalidOperationException("unknown recv state");
            }
        }

        if (recvStartIndex < dataStartIndex)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "data index Exception {0} {1}", recvStartIndex, dataStartIndex));
        }

        int remaining = recvStartIndex - dataStartIndex;
        int awaited = state == RecvState.Content ? contentLen : 0;
        if (awaited > recvBuf.Length)
        {
            int newLen = contentLen / 1024 * 1024 + 5120;
            Reallocate(newLen, remaining);
            D.Log("buff small, realloc dataLen:{0} newLen:{1}", contentLen, newLen);
        }
        else if (recvBuf.Length > StartBufLen && Math.Max(remaining, awaited) <= StartBufLen)
        {
            Reallocate(StartBufLen, remaining);
        }
        else
        {
            Buffer.BlockCopy(recvBuf, dataStartIndex, recvBuf, 0, remaining);
        }

        recvStartIndex = remaining;
        dataStartIndex = 0;
    }

    /// <summary>A receive buffer of <paramref name="length"/> bytes holding the <paramref name="remaining"/> unconsumed ones.</summary>
    private void Reallocate(int length, int remaining)
    {
        var replacement = new byte[length];
        Buffer.BlockCopy(recvBuf, dataStartIndex, replacement, 0, remaining);
        recvBuf = replacement;
    }

    private async Task SendLoop()
    {
        try
        {
            while (true)
            {
                WireRecord msg;
                lock (sendLock)
                {
                    if (closed || !sendBackMsg.TryDequeue(out msg!))
                    {
                        isSending = false;
                        return;
                    }
                }

                if (msg is LogNtf)
                {
                    Interlocked.Decrement(ref queuedLogs);
                }

                var frame = Frame.Encode(msg);
                int sendingIndex = 0;
                while (sendingIndex < frame.Length)
                {
                    var s = socket ?? throw new ObjectDisposedException(nameof(Connection));
                    int n = await s.SendAsync(frame.AsMemory(sendingIndex), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        throw new IOException("send data exception");
                    }

                    sendingIndex += n;
                }
            }
        }
        catch (Exception e)
        {
            if (!closed)
            {
                EngineConsole.LogError(e is IOException io ? io.Message : "send data exception " + e.Message);
            }

            lock (sendLock)
            {
                isSending = false;
            }

            Close();
        }
    }
}
