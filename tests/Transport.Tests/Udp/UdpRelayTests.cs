/*
 * Puts a lossy relay between the real client and server to check that KCP's resending and ordering
 * hide a bad link from the handlers. Clients connect to the relay's port, and the relay passes
 * datagrams on to the server's endpoint. Two tests send data through an echoing server and compare
 * what returns byte for byte; the third cuts the link completely and expects the client to notice
 * by itself. Seeds fix the message contents.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Moonhost.Transport.Tests.Support;
using Net.Common;
using Net.Udp;
using Xunit.Abstractions;

namespace Moonhost.Transport.Tests.Udp;

/// <summary>Our UDP client and server through a relay that loses, duplicates and reorders datagrams.</summary>
public class UdpRelayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.20, 2)]
    public void Two_thousand_messages_each_way_arrive_in_order_with_the_keystreams_in_step(double loss, int seed)
    {
        using var server = new UdpServerFixture(h =>
        {
            // The comparison uses the client's copy of the echoes, so the server side need not
            // keep its own.
            h.KeepMessages = false;
            ServerFixture.Echo(h);
        });
        using var relay = new LossyUdpRelay(server.EndPoint, loss, duplicate: 0.02, maxDelayMs: 20, seed: seed);
        var (client, handler) = server.ConnectClient(relay.Port);
        var rng = new Random(seed);
        // ToList matters: a lazy query would draw new random bytes each time it is enumerated, and
        // the final comparison would fail.
        var sent = Enumerable.Range(0, 2000).Select(i =>
        {
            var message = new byte[4 + rng.Next(0, 1500)];
            rng.NextBytes(message);
            // Written after the random fill, which would otherwise overwrite it. The index makes
            // each message distinct, so a swap shows; lengths run from 4 to 1503 bytes.
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            return message;
        }).ToList();
        var watch = Stopwatch.StartNew();

        foreach (var message in sent)
            handler.Connection!.Send(message);

        Wait.Until(() => handler.MessageCount == sent.Count, "every echo", TimeSpan.FromSeconds(120));
        output.WriteLine($"{sent.Count} messages each way in {watch.ElapsedMilliseconds} ms; {relay}");
        // Compares order and content at once; a keystream out of step would garble the messages
        // that follow.
        Assert.Equal(sent, handler.Messages);
        Assert.Equal(["init", "connected:True"], handler.Events);
        Assert.Equal(["init", "connected:True"], server.Side(0).Events);
        client.Close();
    }

    [Fact]
    public void A_one_mebibyte_frame_arrives_through_a_lossy_link()
    {
        using var server = new UdpServerFixture(ServerFixture.Echo);
        using var relay = new LossyUdpRelay(server.EndPoint, loss: 0.05, duplicate: 0.02, maxDelayMs: 20, seed: 3);
        var (client, handler) = server.ConnectClient(relay.Port);
        // The frame's length prefix counts the flag and check bytes of the default codec too.
        var message = new byte[Config.MaxMsgLen - 5];
        new Random(4).NextBytes(message);
        var watch = Stopwatch.StartNew();

        handler.Connection!.Send(message);

        Wait.Until(() => handler.MessageCount == 1, "the echo", TimeSpan.FromSeconds(120));
        output.WriteLine($"1 MiB frame each way in {watch.ElapsedMilliseconds} ms; {relay}");
        Assert.Equal(message, handler.Messages[0]);
        client.Close();
    }

    [Fact]
    public void A_server_that_goes_silent_is_reported_as_a_disconnect_once_the_link_is_dead()
    {
        using var server = new UdpServerFixture();
        using var relay = new LossyUdpRelay(server.EndPoint);
        var handler = new RecordingHandler();
        var client = UDPClient.Create(handler);
        client.DeadLink = 2;
        client.Connect("127.0.0.1", relay.Port, TestKeys.Public, 10);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect");

        // Loss starts only after the connect, so that the key exchange gets through. The send then
        // leaves data unacknowledged, which gives KCP something to resend and a reason to call the
        // link dead.
        relay.Loss = 1;
        handler.Connection!.Send([1, 2, 3]);

        // Resend timeouts double from the measured round trip, which a loaded machine inflates:
        // even two resends can take tens of seconds there.
        Wait.Until(() => handler.Closed, "the dead link", TimeSpan.FromSeconds(90));
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
        Assert.False(client.Running);
    }
}
