using System.Buffers.Binary;
using System.Diagnostics;

namespace Net.Udp;

/// <summary>
/// One end of a KCP session: reliable, ordered delivery of messages over datagrams that may be
/// lost, duplicated or reordered. A message is cut into segments of at most <see cref="Mss"/>
/// bytes whose fragment numbers count down to 0; every segment carries a 24-byte little-endian
/// header (conversation, command, fragment, window, timestamp, sequence, una, length). The
/// receiver acknowledges each segment and, in every header, everything below <c>una</c>; the
/// sender resends on a timeout that doubles, or early once two later segments were acknowledged.
/// </summary>
/// <remarks>
/// Not thread-safe: the owner serialises every call. There is no congestion window: the sender
/// keeps at most min(send window, the peer's free receive window) segments in flight. Sequence
/// numbers and the millisecond clock are 32-bit and compared by their difference, so both wrap.
/// Nothing a datagram says sizes an allocation beyond the datagram itself.
/// </remarks>
public sealed class Kcp
{
    public const int HeaderSize = 24;
    public const int DefaultMtu = 1400;
    public const int DefaultWindow = 32;
    public const int DefaultInterval = 100;
    public const int DefaultDeadLink = 20;

    internal const byte CmdPush = 81;
    internal const byte CmdAck = 82;
    internal const byte CmdWindowAsk = 83;
    internal const byte CmdWindowTell = 84;

    private const uint AskSend = 1;
    private const uint AskTell = 2;
    private const uint RtoInitial = 200;
    private const uint RtoMinNormal = 100;
    private const uint RtoMinNoDelay = 30;
    private const uint RtoMax = 60_000;
    private const uint ProbeInitial = 7_000;
    private const uint ProbeLimit = 120_000;
    private const int MaxFragments = 256;

    // A clock that jumps this far from the flush schedule restarts the schedule instead of
    // flushing once for every interval it skipped.
    private const int ClockJumpMs = 10_000;

    private static readonly long TicksPerMs = Stopwatch.Frequency / 1000;

    private readonly Action<byte[], int> m_Output;
    private readonly Queue<KcpSegment> m_SndQueue = new();
    private readonly List<KcpSegment> m_SndBuf = [];
    private readonly List<KcpSegment> m_RcvBuf = [];
    private readonly Queue<KcpSegment> m_RcvQueue = new();
    private readonly List<(uint Sn, uint Ts)> m_AckList = [];
    private byte[] m_Buffer;

    private uint m_SndUna;
    private uint m_SndNxt;
    private uint m_RcvNxt;
    private uint m_RmtWnd = DefaultWindow;
    private uint m_Probe;
    private uint m_TsProbe;
    private uint m_ProbeWait;
    private uint m_Current;
    private uint m_TsFlush;
    private bool m_Updated;
    private int m_RxSrtt;
    private int m_RxRttVal;
    private uint m_RxRto = RtoInitial;
    private uint m_RxMinRto = RtoMinNormal;
    private bool m_NoDelay;

    /// <param name="output">sends one datagram: the first <c>length</c> bytes of the array, which is reused afterwards</param>
    public Kcp(uint conv, Action<byte[], int> output)
    {
        Conv = conv;
        this.m_Output = output ?? throw new ArgumentNullException(nameof(output));
        m_Buffer = new byte[Mtu];
    }

    public uint Conv { get; }

    public int Mtu { get; private set; } = DefaultMtu;

    /// <summary>Largest payload of one segment.</summary>
    public int Mss => Mtu - HeaderSize;

    public int SndWnd { get; private set; } = DefaultWindow;

    public int RcvWnd { get; private set; } = DefaultWindow;

    public int Interval { get; private set; } = DefaultInterval;

    /// <summary>Acknowledgements of later segments after which a segment is resent early; 0 never.</summary>
    public int FastResend { get; private set; }

    /// <summary>Resends of one segment after which the link counts as dead.</summary>
    public int DeadLink { get; set; } = DefaultDeadLink;

    /// <summary>0 while the link works; -1 once a segment went unacknowledged through <see cref="DeadLink"/> resends.</summary>
    public int State { get; private set; }

    /// <summary>Messages' segments not yet acknowledged: queued or in flight.</summary>
    public int WaitSnd => m_SndBuf.Count + m_SndQueue.Count;

    /// <summary>Datagrams refused whole because a segment in them was malformed or not ours.</summary>
    public long DroppedDatagrams { get; private set; }

    /// <summary>Segments resent because their timeout ran out.</summary>
    public long TimeoutResends { get; private set; }

    /// <summary>Segments resent early, after later ones were acknowledged.</summary>
    public long FastResends { get; private set; }

    /// <summary>A monotonic millisecond clock for <see cref="Update"/> and <see cref="Check"/>; it wraps after 49 days.</summary>
    public static uint CurrentMs => (uint)(Stopwatch.GetTimestamp() / TicksPerMs);

    /// <param name="enabled">resend timeouts grow by half instead of doubling, with a 30 ms floor instead of 100 ms</param>
    /// <param name="interval">milliseconds between flushes, 10 to 5000</param>
    /// <param name="resend">acknowledgements of later segments that make a segment go again at once; 0 turns that off</param>
    public void NoDelay(bool enabled, int interval, int resend)
    {
        m_NoDelay = enabled;
        m_RxMinRto = enabled ? RtoMinNoDelay : RtoMinNormal;
        Interval = Math.Clamp(interval, 10, 5000);
        FastResend = Math.Max(0, resend);
    }

    public void WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0)
            SndWnd = Math.Min(sndwnd, ushort.MaxValue);
        if (rcvwnd > 0)
            RcvWnd = Math.Min(rcvwnd, ushort.MaxValue);
    }

    public void SetMtu(int mtu)
    {
        if (mtu < HeaderSize + 26 || mtu > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(mtu));
        Mtu = mtu;
        m_Buffer = new byte[mtu];
    }

    /// <summary>Queues one message.</summary>
    /// <returns>0, or -2 when the message needs as many fragments as the receive window holds (it could never be delivered)</returns>
    public int Send(ReadOnlySpan<byte> data)
    {
        int mss = Mss;
        int count = data.Length <= mss ? 1 : (data.Length + mss - 1) / mss;
        if (count >= RcvWnd || count > MaxFragments)
            return -2;
        for (int i = 0; i < count; i++)
        {
            int start = i * mss;
            int length = Math.Min(mss, data.Length - start);
            m_SndQueue.Enqueue(new KcpSegment
            {
                Data = data.Slice(start, length).ToArray(),
                Frg = (byte)(count - i - 1),
            });
        }
        return 0;
    }

    /// <summary>Size of the next whole message, or -1 while none is complete.</summary>
    public int PeekSize()
    {
        if (m_RcvQueue.Count == 0)
            return -1;
        var first = m_RcvQueue.Peek();
        int count = first.Frg + 1;
        if (m_RcvQueue.Count < count)
            return -1;
        if (count == 1)
            return first.Data.Length;
        int size = 0;
        int seen = 0;
        foreach (var seg in m_RcvQueue)
        {
            size += seg.Data.Length;
            if (++seen == count)
                break;
        }
        return size;
    }

    /// <summary>Takes the next whole message.</summary>
    /// <returns>its size; -1 when none is complete, -3 when <paramref name="destination"/> is too small</returns>
    public int Recv(Span<byte> destination)
    {
        int size = PeekSize();
        if (size < 0)
            return -1;
        if (destination.Length < size)
            return -3;
        bool wasFull = m_RcvQueue.Count >= RcvWnd;
        int count = m_RcvQueue.Peek().Frg + 1;
        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            var seg = m_RcvQueue.Dequeue();
            seg.Data.CopyTo(destination[offset..]);
            offset += seg.Data.Length;
        }
        MoveReady();
        if (wasFull && m_RcvQueue.Count < RcvWnd)
        {
            // The peer saw a closed window and is waiting; tell it the window is open again.
            m_Probe |= AskTell;
        }
        return size;
    }

    /// <summary>Feeds one received datagram.</summary>
    /// <param name="ackNoDelay">flush at once when the datagram asks for acknowledgements or freed room in the send window</param>
    /// <returns>0, or -1 when the datagram was refused whole (and counted in <see cref="DroppedDatagrams"/>)</returns>
    public int Input(ReadOnlySpan<byte> data, bool ackNoDelay = false)
    {
        if (!IsWellFormed(data))
        {
            DroppedDatagrams++;
            return -1;
        }

        uint unaBefore = m_SndUna;
        uint wndBefore = m_RmtWnd;
        int pos = 0;
        while (pos < data.Length)
        {
            var header = data.Slice(pos, HeaderSize);
            byte cmd = header[4];
            byte frg = header[5];
            m_RmtWnd = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            var body = data.Slice(pos + HeaderSize, len);
            pos += HeaderSize + len;

            DropAcknowledged(una);
            switch (cmd)
            {
                case CmdAck:
                    int rtt = (int)(m_Current - ts);
                    if (rtt >= 0)
                        UpdateRtt(rtt);
                    Acknowledge(sn);
                    CountSkips(sn);
                    break;
                case CmdPush:
                    if (Diff(sn, m_RcvNxt + (uint)RcvWnd) < 0)
                    {
                        // Acknowledged even when already held: the first acknowledgement may have been lost.
                        m_AckList.Add((sn, ts));
                        if (Diff(sn, m_RcvNxt) >= 0)
                            Accept(sn, frg, body);
                    }
                    break;
                case CmdWindowAsk:
                    m_Probe |= AskTell;
                    break;
            }
        }

        bool roomOpened = m_SndQueue.Count > 0 && (m_SndUna != unaBefore || m_RmtWnd > wndBefore);
        if (ackNoDelay && (m_AckList.Count > 0 || roomOpened))
            Flush();
        return 0;
    }

    /// <summary>Advances the clock to <paramref name="now"/> and flushes when the interval has passed.</summary>
    public void Update(uint now)
    {
        m_Current = now;
        if (!m_Updated)
        {
            m_Updated = true;
            m_TsFlush = now;
        }
        int slap = Diff(now, m_TsFlush);
        if (slap >= ClockJumpMs || slap < -ClockJumpMs)
        {
            m_TsFlush = now;
            slap = 0;
        }
        if (slap < 0)
            return;
        m_TsFlush += (uint)Interval;
        if (Diff(now, m_TsFlush) >= 0)
            m_TsFlush = now + (uint)Interval;
        Flush();
    }

    /// <summary>When <see cref="Update"/> next has work: the next flush or the next resend, whichever is first.</summary>
    public uint Check(uint now)
    {
        if (!m_Updated)
            return now;
        uint flushAt = m_TsFlush;
        int untilFlush = Diff(flushAt, now);
        if (untilFlush >= ClockJumpMs || untilFlush < -ClockJumpMs || untilFlush <= 0)
            return now;
        int wait = Math.Min(untilFlush, Interval);
        foreach (var seg in m_SndBuf)
        {
            int untilResend = Diff(seg.ResendTs, now);
            if (untilResend <= 0)
                return now;
            wait = Math.Min(wait, untilResend);
        }
        return now + (uint)wait;
    }

    /// <summary>Sends what is due now: acknowledgements, window probes, new segments the window allows, resends.</summary>
    public void Flush()
    {
        ushort wnd = WndUnused();
        int pos = 0;
        foreach (var (sn, ts) in m_AckList)
            pos = Put(pos, CmdAck, 0, wnd, ts, sn, ReadOnlySpan<byte>.Empty);
        m_AckList.Clear();

        ScheduleProbe();
        if ((m_Probe & AskSend) != 0)
            pos = Put(pos, CmdWindowAsk, 0, wnd, 0, 0, ReadOnlySpan<byte>.Empty);
        if ((m_Probe & AskTell) != 0)
            pos = Put(pos, CmdWindowTell, 0, wnd, 0, 0, ReadOnlySpan<byte>.Empty);
        m_Probe = 0;

        uint window = Math.Min((uint)SndWnd, m_RmtWnd);
        while (m_SndQueue.Count > 0 && Diff(m_SndNxt, m_SndUna + window) < 0)
        {
            var seg = m_SndQueue.Dequeue();
            seg.Sn = m_SndNxt++;
            seg.Xmit = 0;
            m_SndBuf.Add(seg);
        }

        uint skips = FastResend > 0 ? (uint)FastResend : uint.MaxValue;
        uint rtoMin = m_NoDelay ? 0 : m_RxRto >> 3;
        foreach (var seg in m_SndBuf)
        {
            if (seg.Xmit == 0)
            {
                seg.Rto = m_RxRto;
                seg.ResendTs = m_Current + seg.Rto + rtoMin;
            }
            else if (Diff(m_Current, seg.ResendTs) >= 0)
            {
                if (seg.Xmit > DeadLink)
                {
                    // Sent once and resent DeadLink times, and that last one timed out as well.
                    State = -1;
                    continue;
                }
                uint growth = m_NoDelay ? seg.Rto / 2 : Math.Max(seg.Rto, m_RxRto);
                seg.Rto = Math.Min(RtoMax, seg.Rto + growth);
                seg.ResendTs = m_Current + seg.Rto;
                TimeoutResends++;
            }
            else if (seg.FastAck >= skips)
            {
                seg.FastAck = 0;
                seg.ResendTs = m_Current + seg.Rto;
                FastResends++;
            }
            else
            {
                continue;
            }
            seg.Xmit++;
            seg.Ts = m_Current;
            pos = Put(pos, CmdPush, seg.Frg, wnd, seg.Ts, seg.Sn, seg.Data);
        }
        if (pos > 0)
            m_Output(m_Buffer, pos);
    }

    /// <summary>
    /// Whether a datagram would open a session of conversation <paramref name="conv"/> from its
    /// start: well formed, and carrying the first segment (a push with sequence 0).
    /// </summary>
    public static bool IsSessionStart(ReadOnlySpan<byte> data, uint conv)
    {
        int pos = 0;
        while (data.Length - pos >= HeaderSize)
        {
            var header = data.Slice(pos, HeaderSize);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != conv || len > (uint)(data.Length - pos - HeaderSize))
                return false;
            if (header[4] == CmdPush && BinaryPrimitives.ReadUInt32LittleEndian(header[12..]) == 0)
                return true;
            pos += HeaderSize + (int)len;
        }
        return false;
    }

    /// <summary>Starts both sequences at <paramref name="sn"/> instead of 0; both ends must agree.</summary>
    internal void StartSequencesAt(uint sn)
    {
        if (m_SndNxt != 0 || m_RcvNxt != 0 || m_SndQueue.Count > 0)
            throw new InvalidOperationException("the session has already started");
        m_SndUna = m_SndNxt = m_RcvNxt = sn;
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private bool IsWellFormed(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
            return false;
        int pos = 0;
        while (pos < data.Length)
        {
            if (data.Length - pos < HeaderSize)
                return false;
            var header = data.Slice(pos, HeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Conv)
                return false;
            byte cmd = header[4];
            if (cmd < CmdPush || cmd > CmdWindowTell)
                return false;
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            if (len > (uint)(data.Length - pos - HeaderSize))
                return false;
            // Our sender never cuts a message into as many fragments as the window holds, nor a
            // segment longer than the MSS; a segment that does either comes from no sender of ours.
            if (cmd == CmdPush && (header[5] >= RcvWnd || len > (uint)Mss))
                return false;
            pos += HeaderSize + (int)len;
        }
        return true;
    }

    private ushort WndUnused() => (ushort)(m_RcvQueue.Count < RcvWnd ? RcvWnd - m_RcvQueue.Count : 0);

    private void ScheduleProbe()
    {
        if (m_RmtWnd != 0)
        {
            m_TsProbe = 0;
            m_ProbeWait = 0;
            return;
        }
        if (m_ProbeWait == 0)
        {
            m_ProbeWait = ProbeInitial;
            m_TsProbe = m_Current + m_ProbeWait;
            return;
        }
        if (Diff(m_Current, m_TsProbe) < 0)
            return;
        m_ProbeWait = Math.Min(ProbeLimit, Math.Max(m_ProbeWait, ProbeInitial) * 3 / 2);
        m_TsProbe = m_Current + m_ProbeWait;
        m_Probe |= AskSend;
    }

    private int Put(int pos, byte cmd, byte frg, ushort wnd, uint ts, uint sn, ReadOnlySpan<byte> data)
    {
        if (pos + HeaderSize + data.Length > m_Buffer.Length)
        {
            m_Output(m_Buffer, pos);
            pos = 0;
        }
        var header = m_Buffer.AsSpan(pos, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Conv);
        header[4] = cmd;
        header[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], m_RcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)data.Length);
        data.CopyTo(m_Buffer.AsSpan(pos + HeaderSize));
        return pos + HeaderSize + data.Length;
    }

    private void UpdateRtt(int rtt)
    {
        // A timestamp echoed by a confused peer must not blow the average up.
        rtt = Math.Min(rtt, (int)RtoMax);
        if (m_RxSrtt == 0)
        {
            m_RxSrtt = rtt;
            m_RxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - m_RxSrtt);
            m_RxRttVal = (3 * m_RxRttVal + delta) / 4;
            m_RxSrtt = Math.Max(1, (7 * m_RxSrtt + rtt) / 8);
        }
        long rto = m_RxSrtt + Math.Max(Interval, 4 * m_RxRttVal);
        m_RxRto = (uint)Math.Clamp(rto, m_RxMinRto, RtoMax);
    }

    private void DropAcknowledged(uint una)
    {
        int count = 0;
        while (count < m_SndBuf.Count && Diff(m_SndBuf[count].Sn, una) < 0)
            count++;
        if (count > 0)
            m_SndBuf.RemoveRange(0, count);
        ShrinkUna();
    }

    private void Acknowledge(uint sn)
    {
        if (Diff(sn, m_SndUna) < 0 || Diff(sn, m_SndNxt) >= 0)
            return;
        for (int i = 0; i < m_SndBuf.Count; i++)
        {
            int order = Diff(m_SndBuf[i].Sn, sn);
            if (order == 0)
            {
                m_SndBuf.RemoveAt(i);
                break;
            }
            if (order > 0)
                break;
        }
        ShrinkUna();
    }

    private void ShrinkUna() => m_SndUna = m_SndBuf.Count > 0 ? m_SndBuf[0].Sn : m_SndNxt;

    // Every acknowledgement of a later segment is a skip over the ones still unacknowledged
    // before it, however many acknowledgements one datagram carries.
    private void CountSkips(uint acked)
    {
        foreach (var seg in m_SndBuf)
        {
            if (Diff(seg.Sn, acked) >= 0)
                break;
            seg.FastAck++;
        }
    }

    private void Accept(uint sn, byte frg, ReadOnlySpan<byte> body)
    {
        int i = m_RcvBuf.Count - 1;
        while (i >= 0 && Diff(m_RcvBuf[i].Sn, sn) > 0)
            i--;
        if (i >= 0 && m_RcvBuf[i].Sn == sn)
            return;
        m_RcvBuf.Insert(i + 1, new KcpSegment { Sn = sn, Frg = frg, Data = body.ToArray() });
        MoveReady();
    }

    // Segments that continue the sequence move to the queue the application reads, as far as the
    // receive window allows; the rest wait in order for the gaps before them.
    private void MoveReady()
    {
        int moved = 0;
        while (moved < m_RcvBuf.Count && m_RcvBuf[moved].Sn == m_RcvNxt && m_RcvQueue.Count < RcvWnd)
        {
            m_RcvQueue.Enqueue(m_RcvBuf[moved]);
            m_RcvNxt++;
            moved++;
        }
        if (moved > 0)
            m_RcvBuf.RemoveRange(0, moved);
    }
}
