/*
 * Checks which arguments and states a TCP client or server refuses, and how a connection's end
 * shows up in handler events, log lines and a semaphore count. Each test creates its own client
 * with a RecordingHandler, and a ServerFixture or RawPeer plays the other end where one is needed.
 * Events can arrive after Connect has returned, so tests use Wait.Until before asserting on them.
 * Both classes sit in ResolverCollection because they touch static state: the resolver with its
 * log sink, DefaultRsaPub and SendTimeoutMs. The two settings are set back in finally blocks.
 */
using System.Net;
using Moonhost.Transport.Tests.Common;
using Moonhost.Transport.Tests.Support;
using Net.Common;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Tcp;

/// <summary>What a connect or a server refuses before any traffic, and what it writes to the log.</summary>
[Collection(nameof(ResolverCollection))]
public class ConnectArgumentTests
{
    [Fact]
    public void Private_key_given_as_the_server_key_is_refused_without_logging_it()
    {
        var lines = new List<string>();
        using (ResolverCollection.Use(NetHelper.Resolver, lines))
        {
            var client = TCPClient.Create(new RecordingHandler());
            // An ArgumentException rather than a socket error shows that the key is judged before
            // port 1 is tried. "Modulus" is an element name in RSA key XML, so its absence means
            // the key text was not echoed into the message.
            var ex = Assert.Throws<ArgumentException>(() => client.Connect("127.0.0.1", 1, TestKeys.Private, 1));
            Assert.StartsWith("RsaPub error", ex.Message);
            Assert.DoesNotContain("Modulus", ex.Message);
            Assert.False(client.Running);

            // The mirror case: a server needs the private half, so the public key is the wrong one
            // here.
            var serverEx = Assert.Throws<ArgumentException>(() => TCPServer.Create(new TCPServerHandler(), 0, TestKeys.Public));
            Assert.StartsWith("RasKey error", serverEx.Message);
            Assert.DoesNotContain("Modulus", serverEx.Message);
        }
        // The check comes after the scope has ended, so the list holds whatever both refusals
        // logged.
        var privateModulus = TestKeys.Private[..60];
        Assert.DoesNotContain(lines, l => l.Contains("RSAKeyValue") || l.Contains(privateModulus));
    }

    [Fact]
    public void Empty_key_means_the_default_public_key_setting()
    {
        using var server = new ServerFixture();
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);

        TCPClient.DefaultRsaPub = "";
        var ex = Assert.Throws<ArgumentException>(() => client.Connect("127.0.0.1", server.Port, "", 5));
        Assert.StartsWith("RsaPub error", ex.Message);

        // With the static default filled in, the overload without a key argument connects, and
        // client.RsaPub shows which key it took.
        TCPClient.DefaultRsaPub = TestKeys.Public;
        // The default is shared by the whole process, so it is reset even when the wait or the
        // assertion fails; otherwise later tests would run with this key.
        try
        {
            client.Connect("127.0.0.1", server.Port, 5);
            Wait.Until(() => handler.Events.Contains("connected:True"), "the connect with the default key");
            Assert.Equal(TestKeys.Public, client.RsaPub);
        }
        finally
        {
            TCPClient.DefaultRsaPub = "";
            client.Close();
        }
    }

    [Fact]
    public void Name_that_does_not_resolve_is_refused()
    {
        // The stub returns no addresses for any name, so the outcome does not depend on the
        // machine's DNS.
        using (ResolverCollection.Use(_ => [], []))
        {
            var client = TCPClient.Create(new RecordingHandler());
            var ex = Assert.Throws<ArgumentException>(() => client.Connect("nowhere.example", 80, TestKeys.Public, 1));
            Assert.Equal("Unknown addr = nowhere.example", ex.Message);
            Assert.False(client.Running);
        }
    }

    [Fact]
    public void Codec_cannot_change_while_an_attempt_exists()
    {
        var lines = new List<string>();
        using var server = new ServerFixture();
        using (ResolverCollection.Use(NetHelper.Resolver, lines))
        {
            var client = TCPClient.Create(new RecordingHandler());
            var original = client.Pack;
            client.Connect("127.0.0.1", server.Port, TestKeys.Public, 5);
            // There is no wait after Connect, so the refusal must hold whether or not the
            // handshake has finished. SetPack does not throw: it keeps the old instance and logs a
            // line.
            client.SetPack(new CPack());
            Assert.Same(original, client.Pack);
            Assert.Contains("Please set before connect.", lines);
            // Close has to come first; only when the attempt is gone does SetPack accept the
            // replacement.
            client.Close();

            var replacement = new CPack();
            client.SetPack(replacement);
            Assert.Same(replacement, client.Pack);

            server.Server.SetPack(new CPack());
            Assert.Contains("Please set before start.", lines);
        }
    }

    [Fact]
    public void Synchronous_connect_to_a_closed_port_throws_and_leaves_no_attempt()
    {
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        int port = ClosedPort();
        // With async false the refusal surfaces as an exception on the calling thread, not as
        // handler events.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect("127.0.0.1", port, TestKeys.Public, false, 224, 0));
        Assert.False(client.Running);
    }

    [Fact]
    public void Asynchronous_connect_to_a_closed_port_reports_false_once()
    {
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        int port = ClosedPort();
        client.Connect("127.0.0.1", port, TestKeys.Public, 1);
        Wait.Until(() => handler.Closed, "the refused connect");

        // The attempt's one-second timeout has come once a later attempt's has: it said nothing.
        using (var silent = new RawPeer())
        {
            TimeoutClock.Run(silent, 1);
        }

        // There is no "init", as no connection was established. Comparing the whole list also
        // catches a second report from the timeout.
        Assert.Equal(["connected:False", "close"], handler.Events);
    }

    /// <summary>A loopback port that was just free: a listener held it and let it go.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system choose. The port must be read while the listener is active; the
        // using declaration then stops it on return, so a connect is refused unless another
        // process takes the port first.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>Tests that change process-wide transport settings run alone.</summary>
[Collection(nameof(ResolverCollection))]
public class SendQueueTests
{
    [Fact]
    public void A_peer_that_stops_reading_ends_the_connection_instead_of_growing_the_queue()
    {
        int old = TCPConnection.SendTimeoutMs;
        // Half a second keeps the stall short. The setting is static, hence the restore in the
        // finally block.
        TCPConnection.SendTimeoutMs = 500;
        try
        {
            using var peer = new RawPeer();
            var handler = new RecordingHandler();
            var client = TCPClient.Create(handler);
            client.Connect("127.0.0.1", peer.Port, TestKeys.Public, 10);
            using var socket = peer.Accept();
            // The peer must complete the key exchange, or the client would never report a
            // connection to send on. Afterwards the socket stays open but unread.
            RawPeer.Exchange(socket);
            Wait.Until(() => handler.Events.Contains("connected:True"), "the connect report");

            // 4000 chunks of 64 KiB make 250 MiB, a cap that only stops the loop if the connection
            // never ends.
            var chunk = new byte[64 * 1024];
            int sent = 0;
            // Far more than the queue limit and the kernel buffers together; the peer reads nothing.
            while (handler.Connection!.Running && sent < 4000)
            {
                handler.Connection!.Send(chunk);
                sent++;
            }
            Wait.Until(() => handler.Closed, "the stalled connection to close");
            Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
            // Staying below the cap proves that Running turned false and ended the loop.
            Assert.True(sent < 4000);
        }
        finally
        {
            TCPConnection.SendTimeoutMs = old;
        }
    }

    [Fact]
    public void Connect_semaphore_counts_the_connect_and_the_close()
    {
        using var server = new ServerFixture();
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        var semaphore = client.Connect("127.0.0.1", server.Port, TestKeys.Public, 10);
        Wait.Until(() => handler.Events.Contains("connected:True"), "the connect");
        Assert.Equal(1, semaphore.CurrentCount);
        client.Close();
        // Nobody waits on the semaphore, so its releases add up: one for the connect, one for the
        // close. The count is read straight after Close, which must therefore have released it
        // before returning.
        Assert.Equal(2, semaphore.CurrentCount);
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
    }
}
