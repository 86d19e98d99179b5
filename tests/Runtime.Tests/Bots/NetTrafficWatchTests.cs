/*
 * Checks how a NetTrafficWatch turns connector events into a bot's measurements: connects, round
 * trips, messages, bytes and disconnects. One test drives a real dev server from Lua, one connects
 * to a port nobody listens on, and one calls the watch's hooks directly to reach its bound on
 * outstanding requests. The watch is installed before each test and writes to the measurements the
 * assertions read. Network results arrive through ticks, so the tests tick until the expected
 * figure appears.
 */
using Bots;
using FW;
using Moonhost.DevServer;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Framework.Net;
using Proto;
using Scripting;

namespace Moonhost.Runtime.Tests.Bots;

/// <summary>A bot's measurements of its connectors, against the sample's dev server and on the watch's own bounds.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetTrafficWatchTests : IDisposable
{
    private readonly NetTestKit _kit = new();
    private readonly BotMeasurements _measurements = new();
    private readonly NetTrafficWatch _watch;

    public NetTrafficWatchTests() => _watch = NetTrafficWatch.Install(_measurements);

    /// <summary>
    /// The watch is taken out before the kit is torn down, so it doesn't stay installed for the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        _watch.Uninstall();
        _kit.Dispose();
    }

    [Fact]
    public void Every_reply_with_a_sent_index_is_one_round_trip_and_the_traffic_is_counted_both_ways()
    {
        using var server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey }, _ => { }) { LogEachMessage = false };
        server.Start();
        using var lua = new LuaState();
        // BytesLoader is static. The previous loader is kept here and restored in the finally
        // block, so that other tests don't load their protocols from plain file paths.
        var loader = ProtoParser.BytesLoader;
        ScriptExports.RegisterAll();
        ProtoMgr.RegisterLuaFunctions(lua.MainThread);
        ProtoParser.BytesLoader = File.ReadAllBytes;
        try
        {
            lua.SetGlobal("protoFolder", Path.Combine(NetScriptTests.SampleRoot(), "Protobuf"));
            lua.SetGlobal("port", (long)server.Port);
            lua.SetGlobal("key", NetTestKit.PublicKey);
            // The sends sit in the connect callback, which runs during the ticks below. The
            // listener counts replies in a Lua global, and that global is what the wait looks at.
            lua.DoString("""
                CS.FW.NetMgr.Init(protoFolder, { "login.proto", "game.proto" })
                local ids = CS.Proto.ProtoMgr.GetMsgidDef()
                replies, sent = 0, 0
                conn = CS.FW.NetMgr.CreateConnector("game")
                conn:RegisterConnectResult(function(ok)
                  for i = 1, 50 do
                    local bytes = CSHelper.EncodeFromSluaRaw(ids.Heartbeat, i, { client_time = i })
                    sent = sent + #bytes
                    conn:SendToServer(bytes)
                  end
                  -- Index 0 is no request of ours: its answer times nothing.
                  conn:SendToServer(string.pack("<I4I4", 777, 12345))
                end)
                conn:RegisterMsgListener(function(msg) replies = replies + 1 end)
                assert(conn:ConnectToServer("127.0.0.1", port, 5000, key))
                """, "test");
            NetTestKit.TickUntil(() => (long)lua.DoString("return replies", "test")[0]! == 51, "the replies");
            // Holds the heartbeats' encoded length; the hand-packed message isn't added to it in
            // the script.
            long sentBytes = (long)lua.DoString("return sent", "test")[0]!;

            // Stopping the server closes the connection from the far side, which is what produces
            // the one disconnect.
            server.Stop();
            NetTestKit.TickUntil(() => _measurements.Snapshot().Disconnects == 1, "the disconnect");

            var figures = _measurements.Snapshot();
            Assert.Equal(1, figures.Connect.Count);
            Assert.Equal(0, figures.ConnectFailures);
            // Fifty heartbeats and the hand-packed message, whose first four bytes are the index
            // 777, make 51 round trips.
            Assert.Equal(51, figures.Wire.Count);
            Assert.Equal(51, figures.MessagesSent);
            Assert.Equal(51, figures.MessagesReceived);
            // The 8 is the hand-packed message: two integers of four bytes each.
            Assert.Equal(sentBytes + 8, figures.BytesSent);
            Assert.Equal(0, figures.UntimedSends);
            Assert.Equal(50, server.HeartbeatReplies);
        }
        finally
        {
            ProtoParser.BytesLoader = loader;
            ProtoMgr.Dispose();
        }
    }

    [Fact]
    public void A_refused_connect_is_a_failure_and_times_no_connect()
    {
        int closedPort = ClosedPort();
        var connector = NetMgr.CreateConnector("game");
        connector.RegisterConnectResult(_ => { });

        // True here means that the attempt has begun. The refusal comes later, during the ticks,
        // and is counted then.
        Assert.True(connector.ConnectToServer("127.0.0.1", closedPort, 5000, NetTestKit.PublicKey));
        NetTestKit.TickUntil(() => _measurements.Snapshot().ConnectFailures == 1, "the failed connect");

        Assert.Equal(0, _measurements.Snapshot().Connect.Count);
    }

    [Fact]
    public void Sends_beyond_the_bound_are_counted_untimed_and_a_new_connection_forgets_the_old_ones()
    {
        INetConnectorWatch hooks = _watch;
        var connector = NetConnector.Create("bounded");
        hooks.Connecting(connector);
        // Fills the table of awaited indexes and goes 100 past it; those last 100 are counted as
        // sent but not timed.
        for (uint i = 1; i <= NetTrafficWatch.MaxOutstanding + 100; i++)
        {
            hooks.Sending(connector, Message(i));
        }

        // An index already awaited keeps its first send.
        hooks.Sending(connector, Message(1));
        for (uint i = 1; i <= 10; i++)
        {
            hooks.Received(connector, Message(i));
        }

        // This index was among the 100 sends past the bound, so its reply counts as received
        // without a round trip.
        hooks.Received(connector, Message(NetTrafficWatch.MaxOutstanding + 50));
        // Connecting again drops what was awaited. Index 11 had been tracked and unanswered, yet
        // its reply after this times nothing.
        hooks.Connecting(connector);
        hooks.Received(connector, Message(11));

        var figures = _measurements.Snapshot();
        Assert.Equal(10, figures.Wire.Count);
        Assert.Equal(NetTrafficWatch.MaxOutstanding + 101, figures.MessagesSent);
        // 100 sends past the bound plus the repeated index 1.
        Assert.Equal(101, figures.UntimedSends);
        // Ten timed replies, the untracked one and the one after reconnecting: 12 received, 10
        // timed.
        Assert.Equal(12, figures.MessagesReceived);
    }

    /// <summary>
    /// The index takes the first four bytes, where the watch looks for it; the other eight stay
    /// zero.
    /// </summary>
    private static byte[] Message(uint index)
    {
        var bytes = new byte[12];
        BitConverter.TryWriteBytes(bytes, index);
        return bytes;
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a free port. The listener is stopped before the
    /// number is returned, so a connect to it finds no listener of ours.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
