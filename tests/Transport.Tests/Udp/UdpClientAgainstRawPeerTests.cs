/*
 * Runs UDPClient against a RawKcpEnd, a server end that moves only when the test pumps it, and
 * checks the handshake, the framing and the ways a session ends. Connect starts the client, and
 * Exchange plays the server's half: it takes the start datagram and the key block and answers with
 * the session key. Frames to the client then pass through the RawPeer.Ctr that Exchange returns.
 * PumpUntil keeps the peer's KCP running during a wait, whereas Wait.Until only watches the
 * client.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Crypto;
using Moonhost.Transport.Tests.Support;
using Net.Udp;

namespace Moonhost.Transport.Tests.Udp;

/// <summary>Our UDP client against a server end pumped by the test, KCP on a plain socket.</summary>
public class UdpClientAgainstRawPeerTests
{
    /// <summary>
    /// Even with async false, Connect must return before the handshake is complete, because the
    /// same test thread plays the server afterwards.
    /// </summary>
    private static (UDPClient Client, RecordingHandler Handler) Connect(RawKcpEnd peer, bool async = false, int timeoutSeconds = 10)
    {
        var handler = new RecordingHandler();
        var client = UDPClient.Create(handler);
        client.Connect("127.0.0.1", peer.Port, TestKeys.Public, async, 224, timeoutSeconds);
        return (client, handler);
    }

    /// <summary>Takes the start datagram and the key block, and answers with <paramref name="reply"/>, or the session key's block when null.</summary>
    private static (RawPeer.Ctr FromClient, RawPeer.Ctr ToClient) Exchange(RawKcpEnd peer, byte[][]? after = null, byte[]? reply = null)
    {
        // The start datagram is not KCP, so it has to be taken raw before the peer is pumped for
        // the key block.
        Assert.Equal(UDPConnection.StartDatagram, peer.ReceiveRaw());
        peer.PumpUntil(() => peer.Messages.Count == 1, "the key block");
        using var rsa = RSA.Create();
        rsa.fromXmlString(TestKeys.Private);
        var clientKey = rsa.Decrypt(peer.Messages[0], RSAEncryptionPadding.OaepSHA1);
        var sessionKey = RandomNumberGenerator.GetBytes(16);
        // The cipher moves on with each frame it encrypts, so this one instance must encrypt all
        // frames to the client in sending order. It is returned so that later frames continue from
        // where these stopped.
        var toClient = new RawPeer.Ctr(sessionKey);
        var frames = (after ?? []).Select((m, i) => RawPeer.Frame(m, i, toClient));
        // The key reply and the frames go out in one KCP message. The session key is encrypted
        // under the client's key, the frames under the session key. The lazy frames sequence is
        // enumerated only here; a second pass would advance the cipher again.
        peer.Send([reply ?? new RawPeer.Ctr(clientKey).Apply(sessionKey), .. frames]);
        // The other direction gets its own cipher, since each keeps its own position in the key
        // stream.
        return (new RawPeer.Ctr(sessionKey), toClient);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_client_sends_four_zero_bytes_then_its_key_block_as_the_first_KCP_message(bool async)
    {
        using var peer = new RawKcpEnd();
        var (client, _) = Connect(peer, async);

        Assert.Equal([0, 0, 0, 0], peer.ReceiveRaw());
        var datagram = peer.ReceiveRaw();
        Assert.Equal(UDPConnection.ConvId, BinaryPrimitives.ReadUInt32LittleEndian(datagram));
        // Command 81 with fragment 0 means a data segment that completes its message, so the key
        // block fits into this one datagram.
        Assert.Equal((81, 0), (datagram[4], datagram[5]));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(12)));
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(20));
        // Equality shows that the datagram holds this segment and nothing after it.
        Assert.Equal(Kcp.HeaderSize + length, datagram.Length);

        // No length prefix: the KCP message is the RSA block itself.
        using var rsa = RSA.Create();
        rsa.fromXmlString(TestKeys.Private);
        Assert.Equal(16, rsa.Decrypt(datagram.AsSpan(Kcp.HeaderSize).ToArray(), RSAEncryptionPadding.OaepSHA1).Length);
        client.Close();
    }

    [Fact]
    public void The_session_key_and_a_frame_in_one_datagram_give_the_connect_report_then_the_message()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);
        var pushed = RandomNumberGenerator.GetBytes(200);

        // The frame lies directly behind the 16 key bytes, so the client has to go on splitting
        // the rest of that message after taking the key.
        Exchange(peer, after: [pushed]);

        Wait.Until(() => handler.MessageCount == 1, "the pushed message");
        Assert.Equal(["init", "connected:True"], handler.Events);
        Assert.Equal(pushed, handler.Messages[0]);
        client.Close();
    }

    [Fact]
    public void Frames_joined_in_one_KCP_message_or_split_over_several_arrive_whole_and_in_order()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);
        var (_, toClient) = Exchange(peer);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect report");

        var sent = new[] { 10, 20, 3000, 1, 100_000 }.Select(RandomNumberGenerator.GetBytes).ToArray();
        // ToArray encrypts each frame once and in order; the slices below then cut finished bytes.
        var frames = sent.Select((m, i) => RawPeer.Frame(m, i, toClient)).ToArray();
        peer.Send([.. frames[0], .. frames[1]]);
        peer.Send(frames[2][..7]);
        // Finishes the third frame and adds two bytes of the fourth, which cuts through the fourth
        // frame's four-byte length prefix.
        peer.Send([.. frames[2][7..], .. frames[3][..2]]);
        peer.Send(frames[3][2..]);
        // The last frame is a little over 100,000 bytes and goes out in four pieces, starting at
        // 0, 30,000, 60,000 and 90,000.
        for (int offset = 0; offset < frames[4].Length; offset += 30_000)
            peer.Send(frames[4][offset..Math.Min(frames[4].Length, offset + 30_000)]);

        peer.PumpUntil(() => handler.MessageCount == sent.Length, "every message");
        Assert.Equal(sent, handler.Messages);
        Assert.Equal(["init", "connected:True"], handler.Events);
        client.Close();
    }

    [Fact]
    public void A_reply_that_is_not_sixteen_bytes_is_a_failed_connect()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);

        // One byte more than a session key has. The missing "init" below shows that the session
        // never opened.
        Exchange(peer, reply: new byte[17]);

        peer.PumpUntil(() => handler.Closed, "the failed connect");
        Assert.Equal(["connected:False", "close"], handler.Events);
        Assert.False(client.Running);
    }

    [Fact]
    public void A_server_that_never_answers_gives_a_failed_connect_at_the_timeout()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer, timeoutSeconds: 1);

        Wait.Until(() => handler.Closed, "the timeout");

        Assert.Equal(["connected:False", "close"], handler.Events);
        Assert.False(client.Running);
        // The peer was never pumped, so the start datagram is still waiting in its socket, proof
        // that the client did send it.
        Assert.Equal(UDPConnection.StartDatagram, peer.ReceiveRaw());
    }

    [Fact]
    public void A_frame_length_out_of_range_ends_the_session_and_the_client_says_so()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);
        Exchange(peer);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect report");

        // A length prefix of zero followed by four filler bytes; zero is below the smallest length
        // allowed.
        peer.Send([0, 0, 0, 0, 9, 9, 9, 9]);

        // The handler's close and the arrival of the datagram are separate events, so both are
        // awaited.
        peer.PumpUntil(() => handler.Closed && peer.RawDatagrams.Count > 0, "the close and its datagram");
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
        Assert.Equal(UDPConnection.CloseDatagram, peer.RawDatagrams[0]);
        Assert.False(client.Running);
    }

    [Fact]
    public void A_close_datagram_from_the_server_ends_the_session_once()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);
        Exchange(peer);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect report");

        peer.SendRaw(UDPConnection.CloseDatagram);
        peer.SendRaw(UDPConnection.CloseDatagram);

        Wait.Until(() => handler.Closed, "the close");
        // Gives the second close datagram time to cause a further event, which the exact list
        // below would reveal.
        Thread.Sleep(100);
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
        Assert.False(client.Running);
    }

    [Fact]
    public void An_empty_datagram_to_the_client_changes_nothing()
    {
        using var peer = new RawKcpEnd();
        var (client, handler) = Connect(peer);
        var (_, toClient) = Exchange(peer);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect report");

        peer.SendRaw([]);
        // Index 0 is still next, because Exchange sent no frames. That this message arrives shows
        // the client kept receiving after the empty datagram.
        peer.Send(RawPeer.Frame([1, 2, 3], 0, toClient));

        peer.PumpUntil(() => handler.MessageCount == 1, "the message after the empty datagram");
        Assert.Equal(["init", "connected:True"], handler.Events);
        client.Close();
    }
}
