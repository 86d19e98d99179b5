/*
 * Runs the host-side connector against a real GameServer, checking a normal login and then a
 * stream of damaged messages. The constructor starts a server for each test, and the test connects
 * through NetMgr with the public key that matches the server's private key. Callbacks collect what
 * arrives while NetTestKit.TickUntil drives the ticks that deliver it. Both tests match replies to
 * requests by message index.
 */
using FW;
using Google.Protobuf;
using Moonhost.DevServer;
using Moonhost.DevServer.Messages;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Framework.Net;

[Collection(ProcessStateCollection.Name)]
public sealed class DevServerLoginTests : IDisposable
{
    private readonly NetTestKit _kit = new();
    private readonly GameServer _server;
    /// <summary>
    /// Filled by the server's log callback under a lock, because lines may come from threads other
    /// than the test's.
    /// </summary>
    private readonly List<string> _serverLog = [];

    public DevServerLoginTests()
    {
        // Port 0 lets the system pick a free port, so the tests read the real number from
        // _server.Port once Start has run.
        _server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey },
            line => { lock (_serverLog) _serverLog.Add(line); });
        _server.Start();
    }

    public void Dispose()
    {
        // The kit goes first, so the connectors are torn down while the server is still running.
        _kit.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void Login_from_host_code_gets_the_profile(string address)
    {
        var connector = NetMgr.CreateConnector("game");
        var received = new List<NetMsgData>();
        // Stays null until a result arrives, which lets the wait below tell a failed connect from
        // one that has not reported yet.
        bool? connected = null;
        connector.RegisterConnectResult(ok => connected = ok);
        connector.RegisterMsgListener(received.Add);
        Assert.True(connector.ConnectToServer(address, _server.Port, 5000, NetTestKit.PublicKey));
        NetTestKit.TickUntil(() => connected.HasValue, "the connect result");
        Assert.True(connected);

        var request = new LoginRequest { Account = "alice", Token = "t" };
        Assert.True(connector.SendToServer(NetMsgData.MakeByte(global::Proto.ProtoMgr.BKDRHash("LoginRequest"), 3, request.ToByteArray())));
        NetTestKit.TickUntil(() => received.Count >= 2, "the login reply and the welcome push");

        // The reply carries the index 3 that the request was sent with, and it has to come before
        // the welcome push.
        Assert.Equal(3u, received[0].MsgIndex);
        var reply = LoginReply.Parser.ParseFrom(received[0].Buff);
        Assert.Equal(GameServer.ProfileFor("alice"), reply.Profile);
        Assert.Contains(_serverLog, line => line.Contains("recv #3 LoginRequest account=alice token=(1 chars)", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_and_truncated_messages_get_error_replies_and_the_connection_stays_up()
    {
        var connector = NetMgr.CreateConnector("game");
        var received = new List<NetMsgData>();
        connector.RegisterMsgListener(received.Add);
        Assert.True(connector.ConnectToServer("127.0.0.1", _server.Port, 5000, NetTestKit.PublicKey));
        NetTestKit.TickUntil(() => connector.IsConnected, "the connection");

        uint[] ids = [Id("LoginRequest"), Id("Heartbeat"), Id("RankListRequest"), 77];
        // A fixed seed gives the same bodies and cut lengths on each run.
        var rng = new Random(5);
        for (uint i = 0; i < 60; i++)
        {
            var body = new byte[rng.Next(0, 40)];
            rng.NextBytes(body);
            var message = NetMsgData.MakeByte(ids[i % ids.Length], 100 + i, body);
            // For i = 9, 19, ... 59 the message is cut to 1 to 7 bytes, less than the 8-byte
            // header. Id 77 falls on i = 3, 7, 11 and so on, so most of its messages still go out
            // whole.
            Assert.True(connector.SendToServer(i % 10 == 9 ? message[..rng.Next(1, 8)] : message));
        }
        // The loop used indexes 100 to 159, so 999 belongs to this heartbeat alone, and its reply
        // shows the server still answers after the damaged input.
        Assert.True(connector.SendToServer(NetMsgData.MakeByte(Id("Heartbeat"), 999, new Heartbeat { ClientTime = 5 }.ToByteArray())));

        NetTestKit.TickUntil(() => received.Any(m => m.MsgIndex == 999), "the reply to the last heartbeat");
        Assert.True(connector.IsConnected);
        var errors = received.Where(m => m.MsgID == Id("ErrorReply")).Select(m => ErrorReply.Parser.ParseFrom(m.Buff)).ToList();
        Assert.Contains(errors, e => e.Code == GameServer.ErrorUnknownId && e.MsgId == 77);
        Assert.Contains(errors, e => e.Code == GameServer.ErrorBadMessage);
        Assert.Equal(5, HeartbeatReply.Parser.ParseFrom(received.Single(m => m.MsgIndex == 999).Buff).ClientTime);
    }

    private static uint Id(string name) => global::Proto.ProtoMgr.BKDRHash(name);
}
