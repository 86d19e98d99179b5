/*
 * Exercises NetConnector and the static NetMgr over loopback sockets: connecting, message
 * delivery, timeouts, replacement and teardown, in part over both TCP and UDP. Most tests start a
 * TestPeer or SilentPeer, connect to it, and compare the order of callbacks kept in a Journal.
 * Network threads queue what arrives, and NetMgr.FixedUpdate hands it to the listeners. A test
 * therefore uses TickUntil when it wants delivery, and WaitUntil when a message must stay queued
 * until a chosen tick.
 */
using System.Net;
using System.Net.Sockets;
using FW;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>Connectors against real loopback servers, driven by a hand-run late tick.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetConnectorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one begins with the kit's reset of the
    /// engine, the main-thread queue and the connectors.
    /// </summary>
    private readonly NetTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Puts connect, disconnect and message callbacks into one list, so that a test can assert
    /// their order relative to each other and not just that they happened.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<string> Events = [];
        public readonly List<NetMsgData> Messages = [];

        /// <summary>
        /// Has to be built before ConnectToServer so that the first report is not missed. With
        /// listen set to false, a test can leave messages without a receiver or register a listener
        /// of its own.
        /// </summary>
        public Journal(NetConnector connector, bool listen = true)
        {
            connector.RegisterConnectResult(ok => Events.Add("connect " + ok));
            connector.RegisterDisconnected(code => Events.Add("disconnect " + code));
            if (listen)
                connector.RegisterMsgListener(Add);
        }

        public void Add(NetMsgData msg)
        {
            Events.Add("message " + msg.MsgID);
            Messages.Add(msg);
        }
    }

    /// <summary>
    /// Opens a connection and returns only when both ends have it: the client has reported "connect
    /// True" and the peer has one more ready session. Callers can then use peer[0], or peer[1]
    /// after a second call, at once.
    /// </summary>
    private static (NetConnector Connector, Journal Journal) Connected(TestPeer peer, string name = "game", bool listen = true,
        string transport = NetConnector.Tcp)
    {
        var connector = NetMgr.CreateConnector(name);
        var journal = new Journal(connector, listen);
        Assert.True(connector.SetTransport(transport));
        // Taken before connecting, so the final wait also works when the peer already has
        // sessions: with one open, it waits for a second.
        int sessionsBefore = peer.SessionCount;
        Assert.True(connector.ConnectToServer("127.0.0.1", peer.Port, 5000, NetTestKit.PublicKey));
        // On loopback the transport may finish connecting before the call returns.
        Assert.True(connector.IsConnecting || connector.IsConnected);
        NetTestKit.TickUntil(() => journal.Events.Contains("connect True"), "the connect result");
        Assert.True(connector.IsConnected);
        Assert.False(connector.IsConnecting);
        // The client's report can come before the peer has its session ready, and indexing the
        // peer too early would fail.
        NetTestKit.WaitUntil(() => peer.ReadySessionCount > sessionsBefore, "the peer to take the connection");
        return (connector, journal);
    }

    [Theory]
    [InlineData(NetConnector.Tcp)]
    [InlineData(NetConnector.Udp)]
    public void A_message_crosses_with_index_then_id_little_endian_in_both_directions(string transport)
    {
        using var peer = new TestPeer(transport: transport);
        var (connector, journal) = Connected(peer, transport: transport);

        Assert.True(connector.SendToServer(NetMsgData.MakeByte(1001, 7, [0xAA, 0xBB])));
        NetTestKit.TickUntil(() => peer.SessionCount == 1 && peer[0].Received.Length == 1, "the server to receive the message");
        // 07000000 is index 7, E9030000 is id 1001 (0x3E9) with the low byte first, and AABB is
        // the body.
        Assert.Equal("07000000E9030000AABB", Convert.ToHexString(peer[0].Received[0]));

        // The received bytes still include the header, so they can be pushed back unchanged as a
        // complete message.
        peer[0].Push(peer[0].Received[0]);
        NetTestKit.TickUntil(() => journal.Messages.Count == 1, "the echo");
        var echo = journal.Messages[0];
        Assert.Equal((7u, 1001u, "AABB"), (echo.MsgIndex, echo.MsgID, Convert.ToHexString(echo.Buff)));
    }

    [Fact]
    public void Messages_that_arrive_while_no_listener_is_registered_are_dropped_not_kept()
    {
        using var peer = new TestPeer();
        var (connector, journal) = Connected(peer, listen: false);
        peer[0].Push(NetMsgData.MakeByte(1, 1, []));
        peer[0].Push(NetMsgData.MakeByte(2, 2, []));
        // Waiting without ticks leaves both messages in the queue, so the single FixedUpdate that
        // follows is what takes them out with no listener present.
        NetTestKit.WaitUntil(() => connector.msgMgr.BackCount == 2, "both messages to be queued");
        NetMgr.FixedUpdate();

        connector.RegisterMsgListener(journal.Add);
        peer[0].Push(NetMsgData.MakeByte(3, 3, []));
        NetTestKit.TickUntil(() => journal.Messages.Count > 0, "the message sent after registering");
        // Gives the two earlier messages time to turn up late, should they have been kept after
        // all.
        NetTestKit.TickFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal([3u], journal.Messages.Select(m => m.MsgID));
    }

    [Fact]
    public void A_listener_that_creates_a_connector_ends_that_ticks_walk_and_the_rest_wait_a_tick()
    {
        using var peer = new TestPeer();
        var (first, firstJournal) = Connected(peer, "first", listen: false);
        var (second, secondJournal) = Connected(peer, "second");
        bool created = false;
        first.RegisterMsgListener(msg =>
        {
            firstJournal.Add(msg);
            if (!created)
            {
                created = true;
                // Adds to the connectors while NetMgr.FixedUpdate is still going through them,
                // which is the situation under test.
                NetMgr.CreateConnector("made by a listener");
            }
        });
        peer[0].Push(NetMsgData.MakeByte(1, 1, []));
        peer[1].Push(NetMsgData.MakeByte(2, 2, []));
        // Both must be queued before the single tick. Otherwise a count of 0 for the second
        // connector could just mean that its message had not arrived yet.
        NetTestKit.WaitUntil(() => first.msgMgr.BackCount == 1 && second.msgMgr.BackCount == 1, "both messages to be queued");

        NetMgr.FixedUpdate();
        Assert.Equal((1, 0), (firstJournal.Messages.Count, secondJournal.Messages.Count));

        // The second connector's message was only postponed: it stayed queued and arrives on this
        // tick, while the first connector's count stays at 1.
        NetMgr.FixedUpdate();
        Assert.Equal((1, 1), (firstJournal.Messages.Count, secondJournal.Messages.Count));
    }

    // Milliseconds reach the transport: a watch below one second still ends a silent attempt.
    [Theory]
    [InlineData(500, NetConnector.Tcp)]
    [InlineData(1000, NetConnector.Tcp)]
    [InlineData(500, NetConnector.Udp)]
    [InlineData(1000, NetConnector.Udp)]
    public void A_timeout_below_one_second_still_ends_a_silent_attempt(int timeoutMs, string transport)
    {
        using var peer = new SilentPeer();
        // TCP and UDP port numbers are separate, so this socket can bind the number the TCP peer
        // uses. It never answers, and being bound keeps the system from returning a
        // port-unreachable error that could end the attempt before the timeout does.
        using var silentUdp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silentUdp.Bind(new IPEndPoint(IPAddress.Loopback, peer.Port));
        var connector = NetMgr.CreateConnector("game");
        var journal = new Journal(connector);
        Assert.True(connector.SetTransport(transport));
        Assert.True(connector.ConnectToServer("127.0.0.1", peer.Port, timeoutMs, NetTestKit.PublicKey));

        NetTestKit.TickUntil(() => journal.Events.Count > 0, "the connect failure report");

        // A failed attempt gives one connect report and no disconnect, since no connection was
        // ever made.
        Assert.Equal(["connect False"], journal.Events);
        Assert.False(connector.IsConnecting);
    }

    /// <summary>
    /// The reports column is the number of disconnect callbacks expected: one when a single
    /// connector is disconnected or destroyed, none when DestroyConnectorAll ends them together.
    /// </summary>
    [Theory]
    [InlineData("DisconnectFromServer", 1, NetConnector.Tcp)]
    [InlineData("DestroyConnector", 1, NetConnector.Tcp)]
    [InlineData("DestroyConnectorAll", 0, NetConnector.Tcp)]
    [InlineData("DisconnectFromServer", 1, NetConnector.Udp)]
    [InlineData("DestroyConnector", 1, NetConnector.Udp)]
    [InlineData("DestroyConnectorAll", 0, NetConnector.Udp)]
    public void Ending_a_connection_reports_at_most_one_disconnect(string how, int reports, string transport)
    {
        using var peer = new TestPeer(transport: transport);
        var (connector, journal) = Connected(peer, transport: transport);

        switch (how)
        {
            case "DisconnectFromServer": connector.DisconnectFromServer(); break;
            case "DestroyConnector": NetMgr.DestroyConnector("game"); break;
            default: NetMgr.DestroyConnectorAll(); break;
        }
        NetTestKit.TickUntil(() => peer[0].Closed, "the server to see the close");
        // Keeps ticking after the close so that a second, unwanted report would have time to show
        // up.
        NetTestKit.TickFor(TimeSpan.FromMilliseconds(300));

        // Skip(1) passes over the "connect True" that Connected waited for. For zero reports,
        // Repeat gives an empty sequence, so nothing may follow the connect.
        Assert.Equal(Enumerable.Repeat("disconnect 10101", reports), journal.Events.Skip(1));
        Assert.False(connector.IsConnected);
        // Sending on an ended connection returns false and logs a warning instead of throwing,
        // even when the connector itself was destroyed.
        Assert.False(connector.SendToServer([1, 2, 3]));
        Assert.Contains("Socket.Send 失败，没有连接服务器.", _kit.Console.Texts(LogKind.Warning));
    }

    [Fact]
    public void A_connector_destroyed_during_the_key_exchange_closes_that_attempt()
    {
        using var peer = new SilentPeer();
        var connector = NetMgr.CreateConnector("game");
        var journal = new Journal(connector);
        Assert.True(connector.ConnectToServer("127.0.0.1", peer.Port, 0, NetTestKit.PublicKey));
        // Once the server has accepted, the socket is open but the key exchange is not finished,
        // so the destroy below lands between the two.
        NetTestKit.TickUntil(() => peer.AcceptedCount == 1, "the server to accept");

        NetMgr.DestroyConnector("game");

        NetTestKit.TickUntil(peer.FirstClosedByClient, "the client to close the socket");
        // An attempt dropped this way reports neither a failed connect nor a disconnect, and the
        // destroyed connector refuses to connect again.
        Assert.Empty(journal.Events);
        Assert.False(connector.ConnectToServer("127.0.0.1", peer.Port, 0, NetTestKit.PublicKey));
    }

    [Fact]
    public void A_message_shorter_than_its_header_is_dropped_with_an_error_and_the_connection_stays_up()
    {
        using var peer = new TestPeer();
        var (connector, journal) = Connected(peer);

        // Five bytes cannot hold the 8-byte header of index and id. The valid message sent after
        // it shows that later messages are still read correctly.
        peer[0].Push([1, 2, 3, 4, 5]);
        peer[0].Push(NetMsgData.MakeByte(42, 1, [9]));
        NetTestKit.TickUntil(() => journal.Messages.Count == 1, "the message after the short one");

        Assert.Equal(42u, journal.Messages[0].MsgID);
        Assert.True(connector.IsConnected);
        Assert.Contains(_kit.Console.Texts(LogKind.Error), t => t.Contains("dropped a message of 5 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_and_messages_of_a_replaced_connection_never_reach_the_scripts()
    {
        using var oldPeer = new TestPeer();
        using var newPeer = new TestPeer();
        var (connector, journal) = Connected(oldPeer);
        oldPeer[0].Push(NetMsgData.MakeByte(1, 1, []));
        // A tick here would deliver the message to the journal. Waiting without one keeps it
        // queued while the connection is replaced.
        NetTestKit.WaitUntil(() => connector.msgMgr.BackCount == 1, "the old connection's message to be queued");

        // Replacing closes the old connection at once; its disconnect and queued message are stale.
        Assert.True(connector.ConnectToServer("127.0.0.1", newPeer.Port, 5000, NetTestKit.PublicKey));
        // The count has to reach two because Connected already recorded the first connection's
        // result.
        NetTestKit.TickUntil(() => journal.Events.Count(e => e == "connect True") == 2, "the new connect result");
        NetTestKit.TickUntil(() => oldPeer[0].Closed, "the old server to see the close");
        NetTestKit.WaitUntil(() => newPeer.ReadySessionCount == 1, "the new peer to take the connection");
        newPeer[0].Push(NetMsgData.MakeByte(2, 2, []));
        NetTestKit.TickUntil(() => journal.Messages.Count > 0, "the new connection's message");
        NetTestKit.TickFor(TimeSpan.FromMilliseconds(100));

        // Neither "message 1" nor a disconnect from the old connection appears between the two
        // connects.
        Assert.Equal(["connect True", "connect True", "message 2"], journal.Events);
        Assert.True(connector.IsConnected);
    }

    [Theory]
    [InlineData(NetConnector.Tcp)]
    [InlineData(NetConnector.Udp)]
    public void The_connect_report_comes_before_messages_the_server_pushes_right_after_the_exchange(string transport)
    {
        // The callback pushes a message to each session from the server side, without waiting for
        // the client, so it can arrive very close to the connect result.
        using var peer = new TestPeer(session => session.Push(NetMsgData.MakeByte(5, 0, [])), transport);
        // Repeating gives a wrong order more chances to appear. Each round creates "game" again,
        // which replaces the connector of the round before.
        for (int round = 0; round < 5; round++)
        {
            var connector = NetMgr.CreateConnector("game");
            var journal = new Journal(connector);
            Assert.True(connector.SetTransport(transport));
            Assert.True(connector.ConnectToServer("127.0.0.1", peer.Port, 5000, NetTestKit.PublicKey));
            NetTestKit.TickUntil(() => journal.Messages.Count == 1, "the pushed message");
            Assert.Equal(["connect True", "message 5"], journal.Events);
        }
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_message_still_arrives()
    {
        using var peer = new TestPeer();
        var (connector, journal) = Connected(peer, listen: false);
        connector.RegisterMsgListener(msg =>
        {
            // Only id 1 throws, so the arrival of id 2 proves that the exception stopped neither
            // the connector nor its queue.
            if (msg.MsgID == 1)
                throw new InvalidOperationException("boom");
            journal.Add(msg);
        });

        peer[0].Push(NetMsgData.MakeByte(1, 0, []));
        peer[0].Push(NetMsgData.MakeByte(2, 0, []));
        NetTestKit.TickUntil(() => journal.Messages.Count == 1, "the second message");

        Assert.Equal(2u, journal.Messages[0].MsgID);
        Assert.Contains("[NetMgsMgr] Msg 回调异常，hook = game, error = boom", _kit.Console.Texts(LogKind.Error));
    }

    [Fact]
    public void A_second_connector_under_a_taken_name_replaces_and_disconnects_the_first()
    {
        using var peer = new TestPeer();
        var (first, _) = Connected(peer);

        // Creating the connector is enough to replace the first one; the second never has to
        // connect.
        var second = NetMgr.CreateConnector("game");

        Assert.Same(second, NetMgr.GetConnector("game"));
        Assert.Contains("已存在同名的 NetConnector (game).", _kit.Console.Texts(LogKind.Warning));
        NetTestKit.TickUntil(() => peer[0].Closed, "the first connector's connection to close");
        Assert.False(first.IsConnected);
    }

    /// <summary>
    /// Literal addresses of both IP versions come back unchanged, and an empty host gives an empty
    /// string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("::1", "::1")]
    [InlineData("", "")]
    public void GetHostIP_gives_a_literal_back_as_it_is(string host, string expected) =>
        Assert.Equal(expected, NetMgr.GetHostIP(host));

    [Fact]
    public void A_private_key_given_as_the_server_key_is_refused_without_being_logged()
    {
        var connector = NetMgr.CreateConnector("game");

        // The call returns false with no server listening, and the connector is not left in the
        // connecting state.
        Assert.False(connector.ConnectToServer("127.0.0.1", 1, 5000, NetTestKit.PrivateKey));

        Assert.False(connector.IsConnecting);
        // Assert.Single requires exactly one such warning, which is then searched for the XML tags
        // of an RSA key; D is the private exponent.
        var warning = Assert.Single(_kit.Console.Texts(LogKind.Warning), t => t.StartsWith("发起服务器连接失败, Exception: ", StringComparison.Ordinal));
        Assert.DoesNotContain("<RSAKeyValue>", warning);
        Assert.DoesNotContain("<D>", warning);
    }

    [Fact]
    public void The_transport_is_picked_before_a_connect_and_refused_during_one()
    {
        using var peer = new TestPeer(transport: NetConnector.Udp);
        var connector = NetMgr.CreateConnector("game");
        Assert.False(connector.SetTransport("sctp"));
        // Blanks and letter case are ignored, as the UDPClient type check further down confirms,
        // while an unknown name such as "sctp" gives false.
        Assert.True(connector.SetTransport(" UDP "));
        Assert.True(connector.ConnectToServer("127.0.0.1", peer.Port, 5000, NetTestKit.PublicKey));

        // Refused whether the attempt is still running or has already finished; the check after
        // the wait repeats it on an established connection.
        Assert.False(connector.SetTransport(NetConnector.Tcp));
        Assert.Contains("Please set before connect.", _kit.Console.Texts(LogKind.Error));
        NetTestKit.TickUntil(() => connector.IsConnected, "the UDP connection");
        Assert.False(connector.SetTransport(NetConnector.Tcp));
        Assert.IsType<global::Net.Udp.UDPClient>(connector.NC);

        // Disconnecting unlocks the choice at once, without a tick in between, and the same
        // connector can then connect over the other transport.
        connector.DisconnectFromServer();
        Assert.True(connector.SetTransport(NetConnector.Tcp));
        using var tcpPeer = new TestPeer();
        Assert.True(connector.ConnectToServer("127.0.0.1", tcpPeer.Port, 5000, NetTestKit.PublicKey));
        NetTestKit.TickUntil(() => connector.IsConnected, "the TCP connection");
        Assert.IsType<global::Net.Tcp.TCPClient>(connector.NC);
    }
}
