/*
 * Runs TCPClient and TCPServer against each other in one process to check message order, sends
 * from several threads, and the reports made when either end closes. Tests start a ServerFixture,
 * mostly connect through ConnectClient, and then wait on a handler's count or events.
 * ConnectClient doesn't wait for the server side, so a test that needs an entry of server.Handlers
 * waits for it first. RecordingHandler raises MessageCount after OnMessage returns, so once a
 * count is reached, the callbacks behind it have finished and their counters can be read.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Moonhost.Transport.Tests.Support;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Tcp;

/// <summary>Our client against our server over loopback.</summary>
public class ClientServerTests
{
    [Fact]
    public void A_hundred_thousand_messages_arrive_without_loss_or_reordering()
    {
        const int Count = 100_000;
        using var server = new ServerFixture(h =>
        {
            h.KeepMessages = false;
            ServerFixture.Echo(h);
        });
        var (client, handler) = server.ConnectClient();
        handler.KeepMessages = false;
        // Changed only in the client's OnMessage, which runs on its receive thread, so a plain
        // increment is enough.
        int expected = 0;
        int disorder = 0;
        handler.OnMessage = (_, message) =>
        {
            // expected moves on even after a mismatch, so one lost message makes every later one
            // count as disorder too.
            if (BinaryPrimitives.ReadInt32LittleEndian(message) != expected)
                Interlocked.Increment(ref disorder);
            expected++;
        };
        // One array serves all the sends, so the test relies on Send being done with its contents
        // on return; otherwise a later number could overwrite one still waiting to go out.
        var payload = new byte[32];
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            handler.Connection!.Send(payload);
        }
        Wait.Until(() => handler.MessageCount == Count, "all echoes", TimeSpan.FromSeconds(120));
        Assert.Equal(0, disorder);
        Assert.Equal(["init", "connected:True"], handler.Events);
        client.Close();
    }

    // A send right after an arrival goes out from the receiving thread, the next one waits for
    // the writer: a chain of replies and a sender whose peer never answers must both run on.
    [Fact]
    public void A_chain_of_replies_sent_from_both_receive_threads_runs_to_its_end()
    {
        const int Chain = 2000;
        using var server = new ServerFixture(ServerFixture.Echo);
        var (client, handler) = server.ConnectClient();
        handler.KeepMessages = false;
        int disorder = 0;
        handler.OnMessage = (h, message) =>
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(message);
            // Inside the callback the current message isn't counted yet, so MessageCount equals
            // the number of earlier ones: the first echo has n = 0 and meets a count of 0.
            if (n != h.MessageCount)
                Interlocked.Increment(ref disorder);
            // The echo with n = 1999 is not answered, so the client receives exactly 2000
            // messages, numbered 0 to 1999.
            if (n + 1 < Chain)
            {
                // The received array is changed and sent again, which is possible because
                // KeepMessages is off and the handler doesn't store it.
                BinaryPrimitives.WriteInt32LittleEndian(message, n + 1);
                h.Connection!.Send(message);
            }
        };
        // The zeroed array starts the chain at n = 0; every reply keeps its size of 1024 bytes.
        handler.Connection!.Send(new byte[1024]);
        Wait.Until(() => handler.MessageCount == Chain, "the whole chain", TimeSpan.FromSeconds(60));
        Assert.Equal(0, disorder);
        client.Close();
    }

    [Fact]
    public void Sends_one_at_a_time_to_a_peer_that_never_answers_all_arrive()
    {
        const int Count = 300;
        using var server = new ServerFixture();
        var (client, handler) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 1, "the server side");
        var serverSide = server.Handlers[0];
        var message = new byte[64];
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            handler.Connection!.Send(message);
            // Waiting here before the next send means that no later message can push out one that
            // got stuck: each has to leave by itself.
            Wait.Until(() => serverSide.MessageCount == i + 1, "message " + i, TimeSpan.FromSeconds(10));
        }
        Assert.Equal(Enumerable.Range(0, Count), serverSide.Messages.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)));
        client.Close();
    }

    [Fact]
    public void Sends_from_many_threads_stay_in_keystream_order()
    {
        using var server = new ServerFixture();
        var (client, handler) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 1, "the server side");
        const int Threads = 8, PerThread = 2000;
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // Sizes run from 8 to 57 bytes, so frames of different lengths from different
                // threads compete for the keystream. The first eight bytes hold the thread and its
                // own counter.
                var message = new byte[8 + (i % 50)];
                BinaryPrimitives.WriteInt32LittleEndian(message, t);
                BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), i);
                handler.Connection!.Send(message);
            }
        });
        var serverSide = server.Handlers[0];
        Wait.Until(() => serverSide.MessageCount == Threads * PerThread, "every message", TimeSpan.FromSeconds(60));
        // If one frame were encrypted before another but written after it, the receiver would
        // decrypt both with the wrong part of the keystream.
        Assert.DoesNotContain("close", serverSide.Events);
        var next = new int[Threads];
        foreach (var message in serverSide.Messages)
        {
            int t = BinaryPrimitives.ReadInt32LittleEndian(message);
            // Order is promised only within a thread, as the threads may interleave freely.
            // next[t] is the number due from thread t, so a gap, a repeat or a swap fails here.
            Assert.Equal(next[t]++, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(4)));
        }
        client.Close();
    }

    [Fact]
    public void Large_sends_from_many_threads_to_a_slow_reader_arrive_whole_and_in_order()
    {
        // The server's reader stalls on its first messages, so the socket buffers fill up and
        // writes go out in pieces, some from the sending threads and the rest from the writer.
        var stall = new ManualResetEventSlim();
        // Every message waits on the event, but once it is set the waits return at once. The 30
        // second limit lets the reader go on even if the test fails before reaching Set.
        using var server = new ServerFixture(h => h.OnMessage = (_, _) => stall.Wait(TimeSpan.FromSeconds(30)));
        var (client, handler) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 1, "the server side");
        // 160 messages of at least 98304 bytes come to about 15 MB. Sizes grow by 7 bytes with
        // each index, up to 98577, so that message boundaries don't fall at regular places in the
        // stream.
        const int Threads = 4, PerThread = 40, Size = 96 * 1024;
        var senders = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
                handler.Connection!.Send(Message(t, i, Size + i * 7));
        })).ToArray();
        foreach (var sender in senders)
            sender.Start();
        // Gives the senders time to run into the stalled reader. The checks below don't depend on
        // this length; a shorter pause would only build up less backlog.
        Thread.Sleep(300);
        stall.Set();
        foreach (var sender in senders)
            sender.Join();

        var serverSide = server.Handlers[0];
        Wait.Until(() => serverSide.MessageCount == Threads * PerThread, "every message", TimeSpan.FromSeconds(60));
        Assert.DoesNotContain("close", serverSide.Events);
        var next = new int[Threads];
        foreach (var message in serverSide.Messages)
        {
            int t = BinaryPrimitives.ReadInt32LittleEndian(message);
            int i = next[t]++;
            // The whole message is rebuilt from its thread and index and compared, so a piece
            // lost, repeated or misplaced within it shows up as well as a wrong order.
            Assert.Equal(Message(t, i, Size + i * 7), message);
        }
        client.Close();
    }

    /// <summary>
    /// Builds contents that depend only on the arguments, so sender and checker get equal bytes
    /// without sharing any: thread 2, index 5 uses seed 2005. Seeds stay distinct while the index
    /// is below 1000, and size must be at least 8 for the two numbers.
    /// </summary>
    private static byte[] Message(int thread, int index, int size)
    {
        var message = new byte[size];
        new Random(thread * 1000 + index).NextBytes(message);
        // Written after the random fill, which would otherwise overwrite the numbers the receiver
        // reads back.
        BinaryPrimitives.WriteInt32LittleEndian(message, thread);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), index);
        return message;
    }

    [Fact]
    public void Closing_either_end_reports_the_disconnect_on_the_other()
    {
        using var server = new ServerFixture();
        var (client, handler) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 1 && server.Handlers[0].Connection is not null, "the server side");
        // The wait above checks Connection as well, because a handler is queued before
        // HandleInitialize gives it a connection.
        server.Handlers[0].Connection!.Close();
        Wait.Until(() => handler.Closed, "the client to see the close");
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler.Events);
        Assert.Equal(["init", "connected:True", "disconnected", "close"], server.Handlers[0].Events);
        Assert.False(client.Running);

        var (client2, handler2) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 2 && server.Handlers[1].Connection is not null, "the second server side");
        client2.Close();
        Wait.Until(() => server.Handlers[1].Closed, "the server to see the close");
        Assert.Equal(["init", "connected:True", "disconnected", "close"], handler2.Events);
        // Both connections must have left the registry, the one closed by the server and the one
        // closed by its client.
        Assert.Equal(0, server.Registry.Count);
    }

    [Fact]
    public void Stop_closes_every_connection()
    {
        // Not in a using statement, since stopping the server is the step under test and is done
        // explicitly below.
        var server = new ServerFixture();
        var clients = Enumerable.Range(0, 3).Select(_ => server.ConnectClient()).ToList();
        // The clients report success on their own, so this makes sure Stop finds all three
        // connections registered.
        Wait.Until(() => server.Registry.Count == 3, "three registered connections");
        server.Server.Stop();
        Wait.Until(() => server.Handlers.All(h => h.Closed) && clients.All(c => c.Handler.Closed), "every end to close");
        foreach (var h in server.Handlers.Concat(clients.Select(c => c.Handler)))
            Assert.Equal(["init", "connected:True", "disconnected", "close"], h.Events);
        Assert.False(server.Server.Running);

        // Nobody listens any more.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port is read after Stop, so the server's EndPoint must keep its value once the listener
        // is down.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, server.Port));
    }

    [Fact]
    public void Garbage_before_or_after_the_exchange_closes_only_that_socket()
    {
        using var server = new ServerFixture();
        // The fixed seed gives the same junk in every run, so a failure can be repeated.
        var rng = new Random(3);

        // Garbage instead of a hello.
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            raw.Connect(IPAddress.Loopback, server.Port);
            raw.ReceiveTimeout = 20000;
            var junk = new byte[300];
            rng.NextBytes(junk);
            // 296 is what remains of the 300 bytes after the prefix, so the server has the full
            // announced body and isn't merely waiting for more.
            BinaryPrimitives.WriteInt32LittleEndian(junk, 296);
            raw.Send(junk);
            Assert.True(RawPeer.SeesEndOfStream(raw));
        }
        // A length prefix the server will not allocate for.
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            raw.Connect(IPAddress.Loopback, server.Port);
            raw.ReceiveTimeout = 20000;
            raw.Send(BitConverter.GetBytes(int.MaxValue));
            Assert.True(RawPeer.SeesEndOfStream(raw));
        }

        // Garbage after a good exchange closes the connection with the disconnect report.
        var (client, handler) = server.ConnectClient();
        Wait.Until(() => server.Handlers.Length == 1 && server.Handlers[0].Connection is not null, "the server side");
        // Writing straight to the client's socket bypasses its framing and encryption, so the
        // server gets the junk as if the client had sent it.
        var socket = ((TCPConnection)handler.Connection!).Socket!;
        var junkFrame = new byte[64];
        rng.NextBytes(junkFrame);
        // The prefix of 60 matches the 60 bytes that follow it and lies within the length limit,
        // so the server has to refuse the frame for its contents.
        BinaryPrimitives.WriteInt32LittleEndian(junkFrame, 60);
        socket.Send(junkFrame);
        Wait.Until(() => server.Handlers[0].Closed && handler.Closed, "both ends to close");
        Assert.Equal(["init", "connected:True", "disconnected", "close"], server.Handlers[0].Events);

        // The server still serves.
        var (client2, _) = server.ConnectClient();
        client2.Close();
        client.Close();
    }

    [Fact]
    public void Client_that_never_sends_its_key_is_dropped_by_the_server()
    {
        using var server = new ServerFixture();
        // Set before the raw socket connects, so that the short timeout is in place when this
        // connection is accepted.
        server.Server.ExchangeTimeout = 300;
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, server.Port);
        raw.ReceiveTimeout = 20000;
        // The 20 second receive timeout makes this return false if the server keeps the socket
        // open.
        Assert.True(RawPeer.SeesEndOfStream(raw));
        // A connection that never finishes the exchange must not reach HandleConnFunc, where
        // handlers are made.
        Assert.Empty(server.Handlers);
    }

    [Fact]
    public void Connection_accepted_after_the_registry_closed_is_closed_at_once()
    {
        using var server = new ServerFixture();
        // Closes the registry only; the listener keeps running, so the client can still reach the
        // server.
        server.Registry.Close();
        var handler = new RecordingHandler();
        var client = TCPClient.Create(handler);
        client.Connect("127.0.0.1", server.Port, TestKeys.Public, 10);
        // Only the final close is awaited, because the test leaves open how far the client gets
        // before the server drops it. ConnectClient can't be used here, as it would insist on
        // connected:True.
        Wait.Until(() => handler.Closed, "the client to see the close");
        Assert.Empty(server.Handlers);
        Assert.Equal(0, server.Registry.Count);
        Assert.False(client.Running);
    }
}
