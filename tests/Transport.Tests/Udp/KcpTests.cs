/*
 * Tests the Kcp engine through KcpPair, which joins two ends, A and B, and advances simulated time
 * with Step and RunUntil, so loss, jitter and clock wrap need no sockets or real waiting. Tests
 * queue messages with Send, run the link and compare what the other end received. WaitSnd, State
 * and the recorded Commands show what the engine did on the way. Segment builds datagrams by hand
 * for the tests that call Input or IsSessionStart directly.
 */
using System.Buffers.Binary;
using Moonhost.Transport.Tests.Support;
using Net.Udp;

namespace Moonhost.Transport.Tests.Udp;

/// <summary>The KCP engine over an in-memory link on a simulated clock.</summary>
public class KcpTests
{
    /// <summary>
    /// The most data one segment can carry; Largest is 31 such fragments, the biggest message Send
    /// accepts.
    /// </summary>
    private const int Mss = Kcp.DefaultMtu - Kcp.HeaderSize;
    private const int Largest = 31 * Mss;

    /// <summary>
    /// The index seeds the contents, so a message can be rebuilt exactly. From four bytes up the
    /// index is also written in front, which makes messages with different indexes differ; shorter
    /// ones may coincide.
    /// </summary>
    private static byte[] Message(int index, int size)
    {
        var message = new byte[size];
        new Random(index).NextBytes(message);
        if (size >= 4)
            BinaryPrimitives.WriteInt32LittleEndian(message, index);
        return message;
    }

    // At 50% loss each way a try gets through with its acknowledgement one time in four, and some
    // segment among thousands fails twenty times running: that row lifts the dead-link limit,
    // since what it checks is delivery, not the limit (which has a test of its own).
    [Theory]
    [InlineData(0.0, 0.0, 0, 1, Kcp.DefaultDeadLink)]
    [InlineData(0.05, 0.05, 40, 2, Kcp.DefaultDeadLink)]
    [InlineData(0.20, 0.05, 40, 3, Kcp.DefaultDeadLink)]
    [InlineData(0.50, 0.10, 40, 4, 1000)]
    public void Every_message_arrives_once_and_in_order_both_ways(double loss, double duplicate, int jitterMs, int seed, int deadLink)
    {
        var link = new KcpPair(seed: seed) { Loss = loss, Duplicate = duplicate, JitterMs = jitterMs };
        link.A.DeadLink = link.B.DeadLink = deadLink;
        // The sizes sit on and around fragment boundaries, where an error in splitting or joining
        // would show.
        var sizes = new[] { 1, 100, Mss - 1, Mss, Mss + 1, 2 * Mss, 3 * Mss, Largest, 7, 5000 };
        var toB = Enumerable.Range(0, 300).Select(i => Message(i, sizes[i % sizes.Length])).ToList();
        // Halving and adding one keeps each size above zero: i = 0 takes sizes[3], giving Mss / 2
        // + 1. Indexes from 1000 keep the contents apart from those sent to B.
        var toA = Enumerable.Range(0, 200).Select(i => Message(1000 + i, sizes[(i + 3) % sizes.Length] / 2 + 1)).ToList();
        foreach (var m in toB)
            Assert.Equal(0, link.A.Send(m));
        foreach (var m in toA)
            Assert.Equal(0, link.B.Send(m));

        link.RunUntil(() => link.ReceivedByB.Count >= toB.Count && link.ReceivedByA.Count >= toA.Count, 2_000_000, "every message");
        // The extra steps let late duplicates appear as surplus messages and let the last
        // acknowledgements empty both send queues, which the assertions below depend on.
        for (int i = 0; i < 100; i++)
            link.Step();

        Assert.Equal(toB, link.ReceivedByB);
        Assert.Equal(toA, link.ReceivedByA);
        Assert.Equal((0, 0), (link.A.State, link.B.State));
        Assert.Equal((0, 0), (link.A.WaitSnd, link.B.WaitSnd));
        if (loss > 0)
            Assert.True(link.A.TimeoutResends + link.A.FastResends > 0, "a lossy link should have made the sender resend");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(Mss, 0)]
    [InlineData(Mss + 1, 0)]
    [InlineData(2 * Mss, 0)]
    [InlineData(Largest, 0)]
    [InlineData(Largest + 1, -2)]
    [InlineData(32 * Mss, -2)]
    public void A_message_is_taken_up_to_one_fragment_fewer_than_the_receive_window(int size, int expected)
    {
        var link = new KcpPair();
        var message = Message(size, size);
        Assert.Equal(expected, link.A.Send(message));
        if (expected != 0)
        {
            // A refused message must leave nothing behind in the queue, not even its first
            // fragments.
            Assert.Equal(0, link.A.WaitSnd);
            return;
        }
        // Rounds up to whole segments: Mss + 1 bytes give 2. An empty message would come to 0 but
        // still occupies one segment, hence the Max.
        Assert.Equal(Math.Max(1, (size + Mss - 1) / Mss), link.A.WaitSnd);
        link.RunUntil(() => link.ReceivedByB.Count == 1, 1000, "the message");
        Assert.Equal(message, link.ReceivedByB[0]);
    }

    [Fact]
    public void Sequence_numbers_and_the_clock_wrap_at_two_to_the_32()
    {
        var link = new KcpPair(seed: 9, startClock: uint.MaxValue - 200) { Loss = 0.1, JitterMs = 20 };
        // Both ends need the same starting number before anything is sent. There are 41 numbers
        // left up to the maximum, so the 42nd segment gets number 0, and 400 messages are sure to
        // cross the wrap.
        link.A.StartSequencesAt(uint.MaxValue - 40);
        link.B.StartSequencesAt(uint.MaxValue - 40);
        var sent = Enumerable.Range(0, 400).Select(i => Message(i, 1 + i % 3000)).ToList();
        foreach (var m in sent)
            link.A.Send(m);

        link.RunUntil(() => link.ReceivedByB.Count == sent.Count, 200_000, "every message across the wrap");

        Assert.Equal(sent, link.ReceivedByB);
        // The clock began near 4.29 billion, so a small value can only mean that it passed zero.
        Assert.True(link.Now < 1_000_000, "the clock should have wrapped past zero");
        Assert.Equal(0, link.A.State);
    }

    [Fact]
    public void A_full_receive_window_stops_the_sender_until_the_reader_catches_up()
    {
        var link = new KcpPair { BReads = false };
        var sent = Enumerable.Range(0, 100).Select(i => Message(i, 600)).ToList();
        foreach (var m in sent)
            link.A.Send(m);

        // Long enough for the sender to see a closed window and start asking about it.
        for (int i = 0; i < 2_000; i++)
            link.Step();
        Assert.Empty(link.ReceivedByB);
        // Each 600-byte message fills one segment, so messages minus waiting segments is the
        // number acknowledged: exactly one window.
        Assert.Equal(Kcp.DefaultWindow, sent.Count - link.A.WaitSnd);
        // Command 83 is KCP's question about the peer's window, and 84, checked below, is the
        // answer that announces its size.
        Assert.Contains((byte)83, link.Commands);

        link.BReads = true;
        link.RunUntil(() => link.ReceivedByB.Count == sent.Count, 10_000, "every message once the reader reads");
        Assert.Equal(sent, link.ReceivedByB);
        Assert.Contains((byte)84, link.Commands);
        Assert.Equal(0, link.A.State);
    }

    [Fact]
    public void A_link_that_never_answers_is_dead_after_twenty_resends()
    {
        var link = new KcpPair { Up = false };
        link.A.Send([1, 2, 3]);

        link.RunUntil(() => link.A.State < 0, 10_000_000, "the dead link");

        Assert.Equal(Kcp.DefaultDeadLink, link.A.TimeoutResends);
        // Command 81 carries data. The first transmission is not a resend, so one more data
        // segment than resends is seen.
        Assert.Equal(Kcp.DefaultDeadLink + 1, link.Commands.Count(c => c == 81));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = Segment(10086, 81, 0, 0, [1, 2, 3]);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "shorter than a header", good[..23] },
            { "another conversation", Segment(10087, 81, 0, 0, [1, 2, 3]) },
            { "unknown command", Segment(10086, 80, 0, 0, [1, 2, 3]) },
            { "length past the end", good[..^1] },
            { "as many fragments as the window", Segment(10086, 81, 32, 0, [1]) },
            { "a segment longer than the MSS", Segment(10086, 81, 0, 0, new byte[Mss + 1]) },
            { "a good segment, then a bad one", [.. good, .. Segment(10086, 99, 0, 1, [])] },
            { "a good segment, then a torn header", [.. good, .. new byte[10]] },
        };
        // The fixed seed gives the same junk on each run. With at least 24 bytes, none of it can
        // be rejected merely for being shorter than a header.
        var rng = new Random(77);
        for (int i = 0; i < 20; i++)
        {
            var junk = new byte[rng.Next(24, 1500)];
            rng.NextBytes(junk);
            data.Add("random " + i, junk);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_datagram_is_dropped_whole_and_counted_and_the_session_goes_on(string what, byte[] datagram)
    {
        var link = new KcpPair();

        Assert.Equal(-1, link.B.Input(datagram));

        Assert.Equal(1, link.B.DroppedDatagrams);
        // Nothing may be readable, even where a good segment came before the bad one: the datagram
        // counts as a whole.
        Assert.Equal(-1, link.B.PeekSize());
        // A's first segment also has number 0. Had B kept the good segment of a rejected datagram,
        // this one would look like a duplicate and its message would never arrive.
        link.A.Send([4, 5, 6]);
        link.RunUntil(() => link.ReceivedByB.Count == 1, 100, "a good message after " + what);
        Assert.Equal([4, 5, 6], link.ReceivedByB[0]);
        Assert.Equal(1, link.B.DroppedDatagrams);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_segment_of_a_conversation_opens_a_session(bool first)
    {
        // Sequence number 0 marks the start; 5 stands for a segment from the middle of a
        // conversation. A different conversation or an acknowledgement (82) is refused in both
        // cases.
        var datagram = Segment(10086, 81, 0, first ? 0u : 5u, [1]);
        Assert.Equal(first, Kcp.IsSessionStart(datagram, 10086));
        Assert.False(Kcp.IsSessionStart(datagram, 10087));
        Assert.False(Kcp.IsSessionStart(Segment(10086, 82, 0, 0, []), 10086));
    }

    /// <summary>
    /// Writes a little-endian KCP header and then the data. The window field is 32, while the
    /// timestamp (bytes 8 to 11) and the acknowledged number (16 to 19) stay zero.
    /// </summary>
    internal static byte[] Segment(uint conv, byte cmd, byte frg, uint sn, byte[] data)
    {
        var segment = new byte[Kcp.HeaderSize + data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(segment, conv);
        segment[4] = cmd;
        segment[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(segment.AsSpan(6), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(20), (uint)data.Length);
        data.CopyTo(segment, Kcp.HeaderSize);
        return segment;
    }
}
