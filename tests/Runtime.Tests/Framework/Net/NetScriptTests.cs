/*
 * Lets a Lua script drive NetMgr and a connector end to end: load schemas, connect, send, decode
 * replies and disconnect. The constructor starts the server, registers the script exports and
 * passes the folder, port and key to Lua as globals. The script stores its results in the globals
 * events and replies, which later DoString calls read back for the assertions. Callbacks run only
 * while the test ticks.
 */
using FW;
using Moonhost.DevServer;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Proto;
using Scripting;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>
/// The connector as scripts use it, in a real Lua state, against the sample's dev server on the
/// sample's own schemas: Lua encodes, protoc-generated classes decode and answer.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetScriptTests : IDisposable
{
    private readonly NetTestKit _kit = new();
    private readonly GameServer _server = new(new DevServerSettings { Port = 0, PrivateKey = NetTestKit.PrivateKey }, _ => { });
    private readonly LuaState _lua = new();
    /// <summary>
    /// BytesLoader is static, so the previous value is kept here and put back in Dispose for the
    /// tests that run later.
    /// </summary>
    private readonly Func<string, byte[]?>? _loader = ProtoParser.BytesLoader;

    public NetScriptTests()
    {
        _server.Start();
        ScriptExports.RegisterAll();
        ProtoMgr.RegisterLuaFunctions(_lua.MainThread);
        ProtoParser.BytesLoader = File.ReadAllBytes;
        _lua.SetGlobal("protoFolder", Path.Combine(SampleRoot(), "Protobuf"));
        // Set after Start, because the port is requested as 0 and the real number is known only
        // then.
        _lua.SetGlobal("port", (long)_server.Port);
        _lua.SetGlobal("key", NetTestKit.PublicKey);
    }

    public void Dispose()
    {
        // The connectors hold callbacks into Lua, so the kit destroys them before the Lua state is
        // disposed.
        _kit.Dispose();
        ProtoParser.BytesLoader = _loader;
        ProtoMgr.Dispose();
        _lua.Dispose();
        _server.Dispose();
    }

    private object? Lua(string code) => _lua.DoString(code, "test").FirstOrDefault();

    [Fact]
    public void Scripts_get_a_long_list_an_error_for_an_unknown_id_and_only_the_disconnects_still_registered()
    {
        // On connect, the script sends a rank list request with index 9 and then a bare 8-byte
        // header with index 10 and id 12345. The handler that is registered and removed again must
        // leave nothing in events.
        _lua.DoString("""
            local NetMgr = CS.FW.NetMgr
            NetMgr.Init(protoFolder, { "login.proto", "game.proto" })
            ids = CS.Proto.ProtoMgr.GetMsgidDef()
            events, replies = {}, {}
            conn = NetMgr.CreateConnector("game")
            conn:RegisterConnectResult(function(ok)
              events[#events + 1] = "connect " .. tostring(ok)
              conn:SendToServer(CSHelper.EncodeFromSluaRaw(ids.RankListRequest, 9, { count = 0 }))
              conn:SendToServer(string.pack("<I4I4", 10, 12345))
            end)
            local function unregistered(code) events[#events + 1] = "unregistered " .. code end
            conn:RegisterDisconnected(unregistered)
            conn:RegisterDisconnected(function(code) events[#events + 1] = "disconnect " .. code end)
            conn:UnregisterDisconnected(unregistered)
            conn:RegisterMsgListener(function(msg)
              local index, id, body, len = CSHelper.DecodeToSlua(msg)
              replies[#replies + 1] = { index = index, id = id, body = body, len = len, buff = msg.Buff }
            end)
            assert(conn:ConnectToServer("127.0.0.1", port, 5000, key))
            """, "test");

        NetTestKit.TickUntil(() => (long)Lua("return #replies")! == 2, "both replies");

        // A requested count of 0 brings back 10,000 entries, and the last one has the score
        // 1,000,000 - 70,000 = 930,000. The script also checks that Buff reaches Lua as a string
        // of the decoded length.
        Assert.Equal(
            [9L, 10000L, 10000L, "player10000", 1_000_000L - 70_000L],
            _lua.DoString("""
                local r = replies[1]
                assert(r.id == ids.RankListReply and type(r.buff) == "string" and #r.buff == r.len)
                local last = r.body.entries[#r.body.entries]
                return r.index, #r.body.entries, last.rank, last.name, last.score
                """, "test"));
        // The unknown id gets an error reply that repeats index 10 and id 12345, and the
        // connection stays open.
        Assert.Equal(
            [10L, 12345L, (long)GameServer.ErrorUnknownId, true],
            _lua.DoString("""
                local r = replies[2]
                assert(r.id == ids.ErrorReply)
                return r.index, r.body.msg_id, r.body.code, conn.IsConnected
                """, "test"));

        Lua("conn:DisconnectFromServer()");
        NetTestKit.TickFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(["connect true", "disconnect 10101"], _lua.DoString("return table.unpack(events)", "test"));
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent contains samples/starter. Past
    /// the root, Parent is null, so the loop ends and the exception names the starting folder.
    /// </summary>
    internal static string SampleRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }
}
