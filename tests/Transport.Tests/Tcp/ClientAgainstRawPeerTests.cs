/*
 * Checks TCPClient from the far side of its socket, where the test decides which bytes the client
 * gets and when. A Session starts a client against a RawPeer and accepts its socket; Exchanged
 * then answers the hello and keeps one keystream for each direction. Tests of a failing or unusual
 * handshake skip Exchanged and write the reply themselves. Outcomes are read from the
 * RecordingHandler: a good exchange gives init and connected:True, a failed attempt gives
 * connected:False and close with no init.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using Moonhost.Transport.Tests.Support;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Tcp;

/// <summary>Our client against a peer that follows the wire description and cuts the bytes as told.</summary>
public class ClientAgainstRawPeerTests
{
    /// <summary>
    /// One client attempt together with the peer's end of it. Until Exchanged is called the hello
    /// lies unread and both keystreams are null, so Frame can't be used yet.
    /// </summary>
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Peer and Handler come from property initialisers, so the listener is already up when the
        /// body connects. Accept follows Connect on the same thread, so Connect has to return
        /// without waiting for an answer to the hello, which only the test gives later.
        /// </summary>
        public Session(int timeoutSeconds = 10)
        {
            Client = TCPClient.Create(Handler);
            Client.Connect("127.0.0.1", Peer.Port, TestKeys.Public, timeoutSeconds);
            Socket = Peer.Accept();
        }

        public RawPeer Peer { get; } = new();

        public RecordingHandler Handler { get; } = new();

        public TCPClient Client { get; }

        public Socket Socket { get; }

        public RawPeer.Ctr? FromClient { get; private set; }

        public RawPeer.Ctr? ToClient { get; private set; }

        /// <summary>
        /// Index of the next frame to the client, from 0 to 30.
        /// </summary>
        public int NextIndex { get; set; }

        /// <summary>The client's end of the connection; its unread bytes show what the client has taken.</summary>
        public Socket ClientSocket => ((TCPConnection)Handler.Connection!).Socket!;

        /// <summary>Waits until the client has read every byte sent so far.</summary>
        public void UntilClientRead(string what) => Wait.Until(() => ClientSocket.Available == 0, what);

        public Session Exchanged()
        {
            (FromClient, ToClient) = RawPeer.Exchange(Socket);
            // Handler.Connection is set by HandleInitialize, which comes before connected:True, so
            // tests may use it as soon as this wait ends.
            Wait.Until(() => Handler.Events.Contains("connected:True"), "the connect report");
            return this;
        }

        /// <summary>
        /// Encrypting moves the ToClient keystream on by the payload length, so frames must reach
        /// the client in the order they were built, with none left out. Build a frame only when it
        /// will be sent.
        /// </summary>
        public byte[] Frame(byte[] message)
        {
            var frame = RawPeer.Frame(message, NextIndex, ToClient!);
            // After 30 comes (30 + 1) % 31 = 0, so index 31 is never sent although five bits could
            // hold it.
            NextIndex = (NextIndex + 1) % 31;
            return frame;
        }

        public void Dispose()
        {
            Client.Close();
            Socket.Dispose();
            Peer.Dispose();
        }
    }

    [Fact]
    public void Frame_indexes_wrap_after_30_in_both_directions()
    {
        using var s = new Session().Exchanged();
        // Lengths 0 to 69 include an empty payload and many that are not multiples of 16, so
        // keystream blocks are shared between neighbouring frames. Seventy frames wrap the index
        // twice, at i = 31 and i = 62.
        var messages = Enumerable.Range(0, 70).Select(i => RandomNumberGenerator.GetBytes(i)).ToList();
        foreach (var message in messages)
            s.Handler.Connection!.Send(message);
        for (int i = 0; i < messages.Count; i++)
        {
            // Frames must be read in sending order, since FromClient advances with each payload it
            // decrypts.
            Assert.Equal(messages[i], RawPeer.ReadFrame(s.Socket, s.FromClient!, out int index));
            Assert.Equal(i % 31, index);
        }
        foreach (var message in messages)
            s.Socket.Send(s.Frame(message));
        Wait.Until(() => s.Handler.MessageCount == messages.Count, "every frame");
        Assert.Equal(messages, s.Handler.Messages);
    }

    [Fact]
    public void Frames_are_cut_from_the_stream_however_they_arrive()
    {
        using var s = new Session().Exchanged();
        var a = RandomNumberGenerator.GetBytes(10);
        var b = RandomNumberGenerator.GetBytes(20);
        var c = RandomNumberGenerator.GetBytes(3000);
        var d = RandomNumberGenerator.GetBytes(7);

        // Two frames in one write.
        s.Socket.Send(s.Frame(a).Concat(s.Frame(b)).ToArray());
        Wait.Until(() => s.Handler.MessageCount == 2, "two frames from one write");

        // One frame split across two writes.
        var split = s.Frame(c);
        // The frame is 3009 bytes, 9 of header and 3000 of payload, so this cut falls inside the
        // payload.
        s.Socket.Send(split[..1234]);
        // Without this wait TCP could hand both parts to the client in one read, and the split
        // would go untested.
        s.UntilClientRead("the first part of the split frame to be read");
        Assert.Equal(2, s.Handler.MessageCount);
        s.Socket.Send(split[1234..]);
        Wait.Until(() => s.Handler.MessageCount == 3, "the split frame");

        // A bare length prefix waits for its body.
        var bare = s.Frame(d);
        // These four bytes are the length alone; the flag, the check and the payload come in the
        // second write.
        s.Socket.Send(bare[..4]);
        s.UntilClientRead("the bare length prefix to be read");
        Assert.Equal(3, s.Handler.MessageCount);
        s.Socket.Send(bare[4..]);
        Wait.Until(() => s.Handler.MessageCount == 4, "the frame after its bare prefix");

        // Equal contents also show that the keystream stayed aligned over the cuts: a byte skipped
        // or used twice would garble all that follows.
        Assert.Equal([a, b, c, d], s.Handler.Messages);
        Assert.Equal(["init", "connected:True"], s.Handler.Events);
    }

    [Fact]
    public void A_5000_byte_frame_grows_the_receive_buffer_to_8192()
    {
        using var s = new Session().Exchanged();
        // The length prefix counts the flag and the four check bytes too, so 4995 bytes of payload
        // give a prefix of 5000 and 5004 bytes on the wire.
        var big = RandomNumberGenerator.GetBytes(5000 - 5);
        s.Socket.Send(s.Frame(big));
        Wait.Until(() => s.Handler.MessageCount == 1, "the big frame");
        Assert.Equal(big, s.Handler.Messages[0]);
        // 8192 is the smallest power of two that holds the frame; 4096 would be too small.
        Assert.Equal(8192, ((TCPConnection)s.Handler.Connection!).ReceiveBufferLength);
    }

    /// <summary>
    /// The limit is inclusive: 1048576 (1024 * 1024) passes, one more is refused, and so are zero
    /// and negative lengths. With prefixBytes at 8, four zero bytes follow the bad prefix; the
    /// accepted row doesn't use that value.
    /// </summary>
    [Theory]
    [InlineData(0, false, 8)]
    [InlineData(1048577, false, 8)]
    [InlineData(-5, false, 8)]
    [InlineData(1048576, true, 8)]
    // A lone bad prefix with nothing after it: refused on its own four bytes.
    [InlineData(int.MaxValue, false, 4)]
    [InlineData(0, false, 4)]
    public void Length_prefix_limits(int length, bool accepted, int prefixBytes)
    {
        using var s = new Session().Exchanged();
        if (accepted)
        {
            // Five bytes of the length go to the flag and the check, so a payload of 1048571 bytes
            // makes the prefix exactly 1048576.
            s.Socket.Send(s.Frame(RandomNumberGenerator.GetBytes(length - 5)));
            Wait.Until(() => s.Handler.MessageCount == 1, "the largest frame");
            Assert.Equal(["init", "connected:True"], s.Handler.Events);
            return;
        }
        var prefix = new byte[prefixBytes];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);
        s.Socket.Send(prefix);
        Wait.Until(() => s.Handler.Closed, "the connection to close");
        // The exchange had succeeded, so the refusal is reported as a disconnect and not as a
        // failed connect.
        Assert.Equal(["init", "connected:True", "disconnected", "close"], s.Handler.Events);
        Assert.True(RawPeer.SeesEndOfStream(s.Socket));
    }

    [Fact]
    public void Session_key_and_first_frame_in_one_segment_are_both_read()
    {
        // Exchanged would send the reply on its own, so this test builds it by hand and joins the
        // first frame to it. A client that reads past the 20 bytes of the reply must keep the rest
        // for the frame reader.
        using var s = new Session();
        var clientKey = RawPeer.ReadHello(s.Socket);
        var sessionKey = RandomNumberGenerator.GetBytes(16);
        var reply = new byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(reply, 16);
        new RawPeer.Ctr(clientKey).Apply(sessionKey).CopyTo(reply, 4);
        var first = RandomNumberGenerator.GetBytes(50);
        // A fresh stream and index 0: the reply was encrypted under the client's key and uses up
        // nothing of the session's keystream.
        var frame = RawPeer.Frame(first, 0, new RawPeer.Ctr(sessionKey));
        s.Socket.Send(reply.Concat(frame).ToArray());
        Wait.Until(() => s.Handler.MessageCount == 1, "the first frame");
        Assert.Equal(first, s.Handler.Messages[0]);
        Assert.Equal(["init", "connected:True"], s.Handler.Events);
    }

    public static TheoryData<string, int, int> BadReplies() => new()
    {
        // description, length prefix, body bytes sent
        { "decrypts to 17 bytes", 17, 17 },
        { "decrypts to 15 bytes", 15, 15 },
        { "zero length", 0, 0 },
        { "negative length", -1, 0 },
        { "length beyond the limit", 1048577, 0 },
        { "closes halfway through the body", 16, 7 },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_ends_the_attempt_with_a_failed_connect(string description, int length, int sent)
    {
        using var s = new Session();
        RawPeer.ReadHello(s.Socket);
        var reply = new byte[4 + sent];
        BinaryPrimitives.WriteInt32LittleEndian(reply, length);
        // Counter mode keeps the length, so the rows of 15 and 17 bytes are bad by their size,
        // whatever the random bytes decrypt to.
        RandomNumberGenerator.Fill(reply.AsSpan(4));
        s.Socket.Send(reply);
        // Holds for 16 with 7 sent and for 1048577 with 0 sent; Math.Max makes the row of -1
        // compare 0 < 0, so its stream stays open. Only the sending half is shut, which leaves the
        // socket readable for the end-of-stream check below.
        if (sent < Math.Max(length, 0))
            s.Socket.Shutdown(SocketShutdown.Send);
        Wait.Until(() => s.Handler.Closed, description);
        Assert.Equal(["connected:False", "close"], s.Handler.Events);
        Assert.False(s.Client.Running);
        Assert.True(RawPeer.SeesEndOfStream(s.Socket));
    }

    [Fact]
    public void A_peer_that_closes_at_once_gives_a_failed_connect()
    {
        using var s = new Session();
        // The hello is left unread, so the client may meet a reset instead of a plain end of
        // stream; the report must be the same for both.
        s.Socket.Close();
        Wait.Until(() => s.Handler.Closed, "the failed connect");
        Assert.Equal(["connected:False", "close"], s.Handler.Events);
    }

    [Fact]
    public void A_peer_that_never_answers_fails_the_connect_when_the_timeout_ends()
    {
        using var s = new Session(timeoutSeconds: 1);
        // Having the hello in hand shows that the client is past the TCP connect, so the timeout
        // is tested on the wait for the reply.
        RawPeer.ReadHello(s.Socket);
        // The timeout is one second; the margin only guards against a slow machine.
        Wait.Until(() => s.Handler.Closed, "the timed-out connect", TimeSpan.FromSeconds(6));
        Assert.Equal(["connected:False", "close"], s.Handler.Events);
        Assert.True(RawPeer.SeesEndOfStream(s.Socket));
    }

    [Fact]
    public void A_timeout_below_one_second_still_ends_a_silent_attempt()
    {
        // Session takes whole seconds only, so the client and the peer are set up by hand here to
        // pass a TimeSpan.
        var handler = new RecordingHandler();
        using var peer = new RawPeer();
        var client = TCPClient.Create(handler);
        client.Connect("127.0.0.1", peer.Port, TestKeys.Public, TimeSpan.FromMilliseconds(300));
        using var socket = peer.Accept();
        RawPeer.ReadHello(socket);
        // Whole seconds would make this no watch at all and the attempt would wait for ever.
        Wait.Until(() => handler.Closed, "the timed-out connect", TimeSpan.FromSeconds(6));
        Assert.Equal(["connected:False", "close"], handler.Events);
        client.Close();
    }

    [Fact]
    public void A_new_connect_replaces_an_attempt_still_in_progress()
    {
        using var stale = new Session(timeoutSeconds: 1);
        RawPeer.ReadHello(stale.Socket);
        using var server = new ServerFixture();

        // The same client and handler are used again, so a late report from the old attempt would
        // land in the event list checked below.
        stale.Client.Connect("127.0.0.1", server.Port, TestKeys.Public, 1);
        Wait.Until(() => stale.Handler.Events.Contains("connected:True"), "the new attempt to connect");
        Assert.True(RawPeer.SeesEndOfStream(stale.Socket));

        // An attempt with the same timeout, started after the old one, has timed out: the old
        // one's timeout has come too, and must have stayed silent.
        TimeoutClock.Run(stale.Peer, 1);
        // A timeout of the old attempt that still fired would add connected:False or close here.
        Assert.Equal(["init", "connected:True"], stale.Handler.Events);
        Assert.True(stale.Client.Connected);
    }
}
