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

    private readonly Action<byte[], int> output;
    private readonly Queue<KcpSegment> sndQueue = new();
    private readonly List<KcpSegment> sndBuf = [];
    private readonly List<KcpSegment> rcvBuf = [];
    private readonly Queue<KcpSegment> rcvQueue = new();
    private readonly List<(uint Sn, uint Ts)> ackList = [];
    private byte[] buffer;

    private uint sndUna;
    private uint sndNxt;
    private uint rcvNxt;
    private uint rmtWnd = DefaultWindow;
    private uint probe;
    private uint tsProbe;
    private uint probeWait;
    private uint current;
    private uint tsFlush;
    private bool updated;
    private int rxSrtt;
    private int rxRttVal;
    private uint rxRto = RtoInitial;
    private uint rxMinRto = RtoMinNormal;
    private bool noDelay;

    /// <param name="output">sends one datagram: the first <c>length</c> bytes of the array, which is reused afterwards</param>
    public Kcp(uint conv, Action<byte[], int> output)
    {
        Conv = conv;
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        buffer = new byte[Mtu];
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
    public int WaitSnd => sndBuf.Count + sndQueue.Count;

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
        noDelay = enabled;
        rxMinRto = enabled ? RtoMinNoDelay : RtoMinNormal;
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
        buffer = new byte[mtu];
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
            sndQueue.Enqueue(new KcpSegment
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
        if (rcvQueue.Count == 0)
            return -1;
        var first = rcvQueue.Peek();
        int count = first.Frg + 1;
        if (rcvQueue.Count < count)
            return -1;
        if (count == 1)
            return first.Data.Length;
        int size = 0;
        int seen = 0;
        foreach (var seg in rcvQueue)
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
        bool wasFull = rcvQueue.Count >= RcvWnd;
        int count = rcvQueue.Peek().Frg + 1;
        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            var seg = rcvQueue.Dequeue();
            seg.Data.CopyTo(destination[offset..]);
            offset += seg.Data.Length;
        }
        MoveReady();
        if (wasFull && rcvQueue.Count < RcvWnd)
        {
            // The peer saw a closed window and is waiting; tell it the window is open again.
            probe |= AskTell;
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

        uint unaBefore = sndUna;
        uint wndBefore = rmtWnd;
        int pos = 0;
        while (pos < data.Length)
        {
            var header = data.Slice(pos, HeaderSize);
            byte cmd = header[4];
            byte frg = header[5];
            rmtWnd = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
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
                    int rtt = (int)(current - ts);
                    if (rtt >= 0)
                        UpdateRtt(rtt);
                    Acknowledge(sn);
                    CountSkips(sn);
                    break;
                case CmdPush:
                    if (Diff(sn, rcvNxt + (uint)RcvWnd) < 0)
                    {
                        // Acknowledged even when already held: the first acknowledgement may have been lost.
                        ackList.Add((sn, ts));
                        if (Diff(sn, rcvNxt) >= 0)
                            Accept(sn, frg, body);
                    }
                    break;
                case CmdWindowAsk:
                    probe |= AskTell;
                    break;
            }
        }

        bool roomOpened = sndQueue.Count > 0 && (sndUna != unaBefore || rmtWnd > wndBefore);
        if (ackNoDelay && (ackList.Count > 0 || roomOpened))
            Flush();
        return 0;
    }

    /// <summary>Advances the clock to <paramref name="now"/> and flushes when the interval has passed.</summary>
    public void Update(uint now)
    {
        current = now;
        if (!updated)
        {
            updated = true;
            tsFlush = now;
        }
        int slap = Diff(now, tsFlush);
        if (slap >= ClockJumpMs || slap < -ClockJumpMs)
        {
            tsFlush = now;
            slap = 0;
        }
        if (slap < 0)
            return;
        tsFlush += (uint)Interval;
        if (Diff(now, tsFlush) >= 0)
            tsFlush = now + (uint)Interval;
        Flush();
    }

    /// <summary>When <see cref="Update"/> next has work: the next flush or the next resend, whichever is first.</summary>
    public uint Check(uint now)
    {
        if (!updated)
            return now;
        uint flushAt = tsFlush;
        int untilFlush = Diff(flushAt, now);
        if (untilFlush >= ClockJumpMs || untilFlush < -ClockJumpMs || untilFlush <= 0)
            return now;
        int wait = Math.Min(untilFlush, Interval);
        foreach (var seg in sndBuf)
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
        foreach (var (sn, ts) in ackList)
            pos = Put(pos, CmdAck, 0, wnd, ts, sn, ReadOnlySpan<byte>.Empty);
        ackList.Clear();

        ScheduleProbe();
        if ((probe & AskSend) != 0)
            pos = Put(pos, CmdWindowAsk, 0, wnd, 0, 0, ReadOnlySpan<byte>.Empty);
        if ((probe & AskTell) != 0)
            pos = Put(pos, CmdWindowTell, 0, wnd, 0, 0, ReadOnlySpan<byte>.Empty);
        probe = 0;

        uint window = Math.Min((uint)SndWnd, rmtWnd);
        while (sndQueue.Count > 0 && Diff(sndNxt, sndUna + window) < 0)
        {
            var seg = sndQueue.Dequeue();
            seg.Sn = sndNxt++;
            seg.Xmit = 0;
            sndBuf.Add(seg);
        }

        uint skips = FastResend > 0 ? (uint)FastResend : uint.MaxValue;
        uint rtoMin = noDelay ? 0 : rxRto >> 3;
        foreach (var seg in sndBuf)
        {
            if (seg.Xmit == 0)
            {
                seg.Rto = rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                if (seg.Xmit > DeadLink)
                {
                    // Sent once and resent DeadLink times, and that last one timed out as well.
                    State = -1;
                    continue;
                }
                uint growth = noDelay ? seg.Rto / 2 : Math.Max(seg.Rto, rxRto);
                seg.Rto = Math.Min(RtoMax, seg.Rto + growth);
                seg.ResendTs = current + seg.Rto;
                TimeoutResends++;
            }
            else if (seg.FastAck >= skips)
            {
                seg.FastAck = 0;
                seg.ResendTs = current + seg.Rto;
                FastResends++;
            }
            else
            {
                continue;
            }
            seg.Xmit++;
            seg.Ts = current;
            pos = Put(pos, CmdPush, seg.Frg, wnd, seg.Ts, seg.Sn, seg.Data);
        }
        if (pos > 0)
            output(buffer, pos);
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
        if (sndNxt != 0 || rcvNxt != 0 || sndQueue.Count > 0)
            throw new InvalidOperationException("the session has already started");
        sndUna = sndNxt = rcvNxt = sn;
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

    private ushort WndUnused() => (ushort)(rcvQueue.Count < RcvWnd ? RcvWnd - rcvQueue.Count : 0);

    private void ScheduleProbe()
    {
        if (rmtWnd != 0)
        {
            tsProbe = 0;
            probeWait = 0;
            return;
        }
        if (probeWait == 0)
        {
            probeWait = ProbeInitial;
            tsProbe = current + probeWait;
            return;
        }
        if (Diff(current, tsProbe) < 0)
            return;
        probeWait = Math.Min(ProbeLimit, Math.Max(probeWait, ProbeInitial) * 3 / 2);
        tsProbe = current + probeWait;
        probe |= AskSend;
    }

    private int Put(int pos, byte cmd, byte frg, ushort wnd, uint ts, uint sn, ReadOnlySpan<byte> data)
    {
        if (pos + HeaderSize + data.Length > buffer.Length)
        {
            output(buffer, pos);
            pos = 0;
        }
        var header = buffer.AsSpan(pos, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Conv);
        header[4] = cmd;
        header[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)data.Length);
        data.CopyTo(buffer.AsSpan(pos + HeaderSize));
        return pos + HeaderSize + data.Length;
    }

    private void UpdateRtt(int rtt)
    {
        // A timestamp echoed by a confused peer must not blow the average up.
        rtt = Math.Min(rtt, (int)RtoMax);
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttVal = (3 * rxRttVal + delta) / 4;
            rxSrtt = Math.Max(1, (7 * rxSrtt + rtt) / 8);
        }
        long rto = rxSrtt + Math.Max(Interval, 4 * rxRttVal);
        rxRto = (uint)Math.Clamp(rto, rxMinRto, RtoMax);
    }

    private void DropAcknowledged(uint una)
    {
        int count = 0;
        while (count < sndBuf.Count && Diff(sndBuf[count].Sn, una) < 0)
            count++;
        if (count > 0)
            sndBuf.RemoveRange(0, count);
        ShrinkUna();
    }

    private void Acknowledge(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0)
            return;
        for (int i = 0; i < sndBuf.Count; i++)
        {
            int order = Diff(sndBuf[i].Sn, sn);
            if (order == 0)
            {
                sndBuf.RemoveAt(i);
                break;
            }
            if (order > 0)
                break;
        }
        ShrinkUna();
    }

    private void ShrinkUna() => sndUna = sndBuf.Count > 0 ? sndBuf[0].Sn : sndNxt;

    // Every acknowledgement of a later segment is a skip over the ones still unacknowledged
    // before it, however many acknowledgements one datagram carries.
    private void CountSkips(uint acked)
    {
        foreach (var seg in sndBuf)
        {
            if (Diff(seg.Sn, acked) >= 0)
                break;
            seg.FastAck++;
        }
    }

    private void Accept(uint sn, byte frg, ReadOnlySpan<byte> body)
    {
        int i = rcvBuf.Count - 1;
        while (i >= 0 && Diff(rcvBuf[i].Sn, sn) > 0)
            i--;
        if (i >= 0 && rcvBuf[i].Sn == sn)
            return;
        rcvBuf.Insert(i + 1, new KcpSegment { Sn = sn, Frg = frg, Data = body.ToArray() });
        MoveReady();
    }

    // Segments that continue the sequence move to the queue the application reads, as far as the
    // receive window allows; the rest wait in order for the gaps before them.
    private void MoveReady()
    {
        int moved = 0;
        while (moved < rcvBuf.Count && rcvBuf[moved].Sn == rcvNxt && rcvQueue.Count < RcvWnd)
        {
            rcvQueue.Enqueue(rcvBuf[moved]);
            rcvNxt++;
            moved++;
        }
        if (moved > 0)
            rcvBuf.RemoveRange(0, moved);
    }
}
