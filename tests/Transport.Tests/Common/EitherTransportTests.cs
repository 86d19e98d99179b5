/*
 * Runs the same client scenarios over TCP and UDP, with the transport name choosing the server and
 * client. One test connects, sends messages of many sizes to an echoing server, compares both
 * sides and then lets the server push one. The other connects with a wrong public key and expects
 * a failure that the server's handlers never see. Replies arrive later, so the tests wait for a
 * count or a close before they compare.
 */
using System.Security.Cryptography;
using Moonhost.Transport.Tests.Support;
using Net.Udp;

namespace Moonhost.Transport.Tests.Common;

/// <summary>What a client sees the same way over TCP and over UDP.</summary>
public class EitherTransportTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("udp")]
    public void Keys_are_agreed_and_messages_cross_both_ways_in_order(string transport)
    {
        using var server = IServerFixture.Start(transport, ServerFixture.Echo);
        var (client, handler) = server.Connect();
        var serverSide = server.Side(0);
        // Read without a wait, so Connect and Side must return only once both ends have reported
        // the connection.
        Assert.Equal(["init", "connected:True"], handler.Events);
        Assert.Equal(["init", "connected:True"], serverSide.Events);

        // Sizes cross the cipher block, the 4096-byte buffers, a KCP segment and a KCP message in every way.
        int kcpMessage = UDPConnection.MaxKcpMessage;
        // CPack framing adds nine bytes, so 4087 fills 4096 exactly and 4088 goes one over; the
        // two sizes just below kcpMessage do the same there.
        var sizes = new[] { 0, 1, 15, 16, 17, 100, 1366, 1367, 4087, 4088, 4096, 5000, kcpMessage - 9, kcpMessage - 8, kcpMessage, 70_000, 100_000, 3, 1 };
        // ToList fixes the random bytes; a lazy query would make new ones each time it is read.
        var sent = sizes.Select(RandomNumberGenerator.GetBytes).ToList();
        foreach (var message in sent)
            handler.Connection!.Send(message);
        Wait.Until(() => handler.MessageCount == sent.Count, "the echoes");
        Assert.Equal(sent, handler.Messages);
        // No second wait is needed: the server had each message before it could echo it.
        Assert.Equal(sent, serverSide.Messages);

        // The server talks first as well.
        var push = RandomNumberGenerator.GetBytes(300);
        serverSide.Connection!.Send(push);
        Wait.Until(() => handler.MessageCount == sent.Count + 1, "the pushed message");
        Assert.Equal(push, handler.Messages[^1]);
        client.Close();
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("udp")]
    public void A_client_holding_the_wrong_public_key_gets_a_failed_connect(string transport)
    {
        using var server = IServerFixture.Start(transport);
        var handler = new RecordingHandler();
        var client = IServerFixture.NewClient(transport, handler);

        client.Connect("127.0.0.1", server.Port, TestKeys.OtherPublic.Value, 10);

        Wait.Until(() => handler.Closed, "the failed connect");
        // No "init" comes first, unlike in a connection that succeeds.
        Assert.Equal(["connected:False", "close"], handler.Events);
        Assert.False(client.Running);
        Assert.Empty(server.Handlers);
    }
}
