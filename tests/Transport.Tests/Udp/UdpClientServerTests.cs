/*
 * Runs the UDP server and its clients in one process over loopback and compares the event lists
 * recorded at both ends. Some tests connect the real client through the fixture; others drive a
 * RawKcpEnd by hand, which can send bare start datagrams, half a key block or a conversation that
 * begins in the middle. State changes arrive asynchronously, so a test first polls with Wait.Until
 * and only then asserts on the events, the session registry or the close datagram.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using Crypto;
using Moonhost.Transport.Tests.Support;
using Net.Udp;

namespace Moonhost.Transport.Tests.Udp;

/// <summary>Our UDP client against our UDP server over loopback.</summary>
public class UdpClientServerTests
{
    /// <summary>
    /// The whole life of a session that connected and then ended. Tests compare it for equality, so
    /// a repeated or misplaced event fails them too.
    /// </summary>
    private static readonly string[] Lifetime = ["init", "connected:True", "disconnected", "close"];

    [Fact]
    public void Closing_either_end_reports_the_disconnect_on_the_other()
    {
        using var server = new UdpServerFixture();
        var (client, handler) = server.ConnectClient();
        server.Side(0).Connection!.Close();
        Wait.Until(() => handler.Closed, "the client to see the close");
        Assert.Equal(Lifetime, handler.Events);
        Assert.Equal(Lifetime, server.Handlers[0].Events);
        // Read without polling, so Running has to be false by the time the handler has seen the
        // close.
        Assert.False(client.Running);

        var (client2, handler2) = server.ConnectClient();
        // Index 1, because the ended first session keeps its place in the server's handler list.
        var serverSide2 = server.Side(1);
        client2.Close();
        Wait.Until(() => serverSide2.Closed, "the server to see the close");
        Assert.Equal(Lifetime, handler2.Events);
        Assert.Equal(Lifetime, serverSide2.Events);
        Wait.Until(() => server.Registry.Count == 0, "the registry to forget both sessions");
    }

    [Fact]
    public void Stop_closes_every_session_on_both_sides()
    {
        var server = new UdpServerFixture();
        var clients = Enumerable.Range(0, 3).Select(_ => server.ConnectClient()).ToList();
        // Stop must meet three sessions that already have their connections; an earlier stop could
        // leave event lists shorter than Lifetime.
        Wait.Until(() => server.Handlers.Length == 3 && server.Handlers.All(h => h.Connection is not null), "three server sessions");

        server.Server.Stop();

        Wait.Until(() => server.Handlers.All(h => h.Closed) && clients.All(c => c.Handler.Closed), "every end to close");
        foreach (var h in server.Handlers.Concat(clients.Select(c => c.Handler)))
            Assert.Equal(Lifetime, h.Events);
        Assert.Equal(0, server.Registry.Count);
        Assert.False(server.Server.Running);
    }

    [Fact]
    public void Empty_random_and_malformed_datagrams_leave_the_server_serving()
    {
        using var server = new UdpServerFixture(ServerFixture.Echo);
        var (client, handler) = server.ConnectClient();
        var rng = new Random(11);
        // A socket of its own has its own port, so the junk does not come from the address of the
        // connected client.
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            raw.Connect(server.EndPoint);
            raw.Send(Array.Empty<byte>());
            for (int i = 0; i < 200; i++)
            {
                // Sizes run from 0 to 1999 bytes, and the fixed seed repeats the same junk on each
                // run.
                var junk = new byte[rng.Next(0, 2000)];
                rng.NextBytes(junk);
                raw.Send(junk);
            }
        }

        handler.Connection!.Send([1, 2, 3]);
        Wait.Until(() => handler.MessageCount == 1, "an echo after the junk");
        var (client2, _) = server.ConnectClient();
        // The echo proved that the old session survived and the second connect that new ones are
        // accepted; a count of exactly 2 shows that the junk left no session behind.
        Assert.Equal(2, server.Registry.Count);
        client.Close();
        client2.Close();
    }

    [Fact]
    public void A_start_datagram_ends_the_session_of_its_address_and_a_new_conversation_starts_another()
    {
        using var server = new UdpServerFixture();
        using var client = new RawKcpEnd { Peer = server.EndPoint };
        client.SendRaw(UDPConnection.StartDatagram);
        client.Send(KeyBlock());
        client.PumpUntil(() => client.Messages.Count == 1, "the server's key block");
        var first = server.Side(0);

        // A copy of the start datagram right behind the session's start is taken for what it is.
        client.SendRaw(UDPConnection.StartDatagram);
        // That nothing happens cannot be polled for, so the server simply gets time to react to
        // the copy.
        Thread.Sleep(200);
        Assert.Equal(["init", "connected:True"], first.Events);

        // Now the session is older than the guard time, and the same datagram ends it instead of
        // being ignored.
        Thread.Sleep(UDPServerHandler.StartGuardMs);
        client.SendRaw(UDPConnection.StartDatagram);
        Wait.Until(() => first.Closed, "the first session to end");
        Assert.Equal(Lifetime, first.Events);

        client.Restart();
        // No further start datagram is needed: the key block in the new conversation opens the
        // second session by itself.
        client.Send(KeyBlock());
        client.PumpUntil(() => client.Messages.Count == 1, "the second session's key block");
        Assert.Equal(["init", "connected:True"], server.Side(1).Events);
        Assert.Equal(1, server.Registry.Count);
    }

    [Fact]
    public void The_server_answers_a_datagram_of_no_session_with_a_close_datagram()
    {
        using var server = new UdpServerFixture();
        using var client = new RawKcpEnd { Peer = server.EndPoint };

        // Well into a conversation, as from a client whose session the server has forgotten.
        client.Kcp.StartSequencesAt(5);
        client.Send([1]);

        Assert.Equal(UDPConnection.CloseDatagram, client.ReceiveRaw());
        Assert.Equal(0, server.Registry.Count);
    }

    [Fact]
    public void Sessions_stuck_in_the_exchange_or_silent_are_dropped()
    {
        using var server = new UdpServerFixture();
        server.Server.ExchangeTimeout = 300;
        server.Server.IdleTimeout = 1500;

        // The first of two fragments of a key block: the session starts and never finishes its exchange.
        using var stuck = new RawKcpEnd { Peer = server.EndPoint };
        // Without the second fragment KCP cannot deliver the message, so the session waits until
        // ExchangeTimeout ends it.
        stuck.SendRaw(KcpTests.Segment(UDPConnection.ConvId, 81, 1, 0, new byte[100]));
        Wait.Until(() => server.Registry.Count == 1, "the stuck session to start");
        stuck.PumpUntil(() => stuck.RawDatagrams.Count == 1, "the close datagram");
        Assert.Equal(UDPConnection.CloseDatagram, stuck.RawDatagrams[0]);

        // A client that connects and then says nothing more (its ticks stop with the socket).
        using var silent = new RawKcpEnd { Peer = server.EndPoint };
        silent.Send(KeyBlock());
        silent.PumpUntil(() => silent.Messages.Count == 1, "the key block");
        // Index 0 although this is the second session: the stuck one never got a handler, which
        // the last assertion confirms.
        var side = server.Side(0);
        Wait.Until(() => side.Closed, "the silent session to be dropped");
        Assert.Equal(Lifetime, side.Events);
        Assert.Equal(0, server.Registry.Count);
        Assert.Empty(server.Handlers.Skip(1));
    }

    /// <summary>
    /// Encrypts 16 fresh random bytes with the test public key. The server needs the matching
    /// private key and the same OAEP SHA-1 padding to read them, and it answers with a key block of
    /// its own.
    /// </summary>
    private static byte[] KeyBlock()
    {
        using var rsa = RSA.Create();
        rsa.fromXmlString(TestKeys.Public);
        return rsa.Encrypt(RandomNumberGenerator.GetBytes(16), RSAEncryptionPadding.OaepSHA1);
    }
}
