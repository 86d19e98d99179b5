using FW;
using Google.Protobuf;
using Moonhost.DevServer;
using Moonhost.DevServer.Messages;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Framework.Net;

[Collection(ProcessStateCollection.Name)]
public sealed class DevServerLoginTests : IDisposable
{
    private readonly NetTestKit kit = new();
    private readonly GameServer server;
    private readonly List<string> serverLog = [];

    public DevServerLoginTests()
    {
        server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey },
            line => { lock (serverLog) serverLog.Add(line); });
        server.Start();
    }

    public void Dispose()
    {
        kit.Dispose();
        server.Dispose();
    }

    [Fact]
    public void Login_from_host_code_gets_the_profile()
    {
        var connector = NetMgr.CreateConnector("game");
        var received = new List<NetMsgData>();
        bool? connected = null;
        connector.RegisterConnectResult(ok => connected = ok);
        connector.RegisterMsgListener(received.Add);
        Assert.True(connector.ConnectToServer("127.0.0.1", server.Port, 5000, NetTestKit.PublicKey));
        NetTestKit.TickUntil(() => connected.HasValue, "the connect result");
        Assert.True(connected);

        var request = new LoginRequest { Account = "alice", Token = "t" };
        Assert.True(connector.SendToServer(NetMsgData.MakeByte(global::Proto.ProtoMgr.BKDRHash("LoginRequest"), 3, request.ToByteArray())));
        NetTestKit.TickUntil(() => received.Count >= 2, "the login reply and the welcome push");

        Assert.Equal(3u, received[0].MsgIndex);
        var reply = LoginReply.Parser.ParseFrom(received[0].Buff);
        Assert.Equal(GameServer.ProfileFor("alice"), reply.Profile);
    }
}
