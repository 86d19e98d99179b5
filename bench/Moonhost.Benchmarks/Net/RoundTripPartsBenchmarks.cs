/*
 * Measures the steps of a heartbeat round trip separately, each benchmark repeating its step Batch
 * times per invocation so that BenchmarkDotNet reports the cost of one message. Setup starts the
 * sample's Lua environment, defines the Lua loops, and builds one request and one reply that the
 * benchmarks reuse. The Lua benchmarks make a single host call that loops inside Lua, while the
 * others loop in C#. Only Send uses the loopback link, and only Receive uses the message queue and
 * the _delivered count.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Crypto;
using FW;
using Google.Protobuf;
using Moonhost.Benchmarks.Transport;
using Moonhost.DevServer.Messages;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Net.Common;
using Proto;
using Scripting;

namespace Moonhost.Benchmarks.Net;

/// <summary>
/// The pieces of one heartbeat round trip, each on its own and per message, against the frame
/// codec's encrypt-and-decrypt of the same bytes: the scripts' encode and decode, the connector's
/// frame and queue, and the dev server's protobuf work. Sockets and threads are left out, so what
/// these add up to is the main thread's and the server thread's own share of the round trip.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RoundTripPartsBenchmarks
{
    /// <summary>
    /// OperationsPerInvoke and the loop counts must both use this value, or the per-message figures
    /// would be scaled wrongly.
    /// </summary>
    private const int Batch = 1000;

    private LuaFunction _encodeMany = null!;
    private LuaFunction _decodeMany = null!;
    private LuaFunction _tableMany = null!;
    private NetMsgData _reply = null!;
    private byte[] _request = null!;
    private byte[] _replyMessage = null!;
    private readonly FWPack _pack = new();
    private AesEncryptor _encryptor = null!;
    private AesDecryptor _decryptor = null!;
    private readonly NetMsgMgr _queue = new("bench");
    private int _delivered;
    private LoopbackLink _sink = null!;
    private IConnection _connection = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _ = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        var sample = LoginRoundTripBenchmarks.SampleRoot();
        global::Core.Wiring.Connect();
        // Set before the Lua chunk below passes proto file names to NetMgr.Init; relative paths
        // resolve against the sample folder.
        ProtoParser.BytesLoader = path => File.ReadAllBytes(Path.Combine(sample, path));
        // The extension is added only when missing, so both Net/Login and Net/Login.lua lead to
        // LuaCode/Net/Login.lua.
        XLuaMgr.InitEnv(name => File.ReadAllBytes(Path.Combine(sample, "LuaCode", name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua")));
        var lua = XLuaMgr.GetEnv()!;
        // The loops live in Lua so that the cost of entering it is spread over n messages. The
        // message id is hashed once, outside the loops.
        lua.DoString("""
            CS.FW.NetMgr.Init("Protobuf", { "login.proto", "game.proto" })
            local id = CS.Proto.ProtoMgr.BKDRHash('Heartbeat')
            function encodeMany(n) for i = 1, n do CSHelper.EncodeFromSluaRaw(id, i, { client_time = i }) end end
            function tableMany(n) local t for i = 1, n do t = { client_time = i } end return t end
            function decodeMany(msg, n) for i = 1, n do CSHelper.DecodeToSlua(msg) end end
            """, "bench");
        _encodeMany = lua.GetFunction("encodeMany")!;
        _decodeMany = lua.GetFunction("decodeMany")!;
        _tableMany = lua.GetFunction("tableMany")!;
        _request = NetMsgData.MakeByte(ProtoMgr.BKDRHash(Heartbeat.Descriptor.Name), 1, new Heartbeat { ClientTime = 1 }.ToByteArray());

        // The reply is kept in two forms: the message bytes, which Receive splits on every pass,
        // and the NetMsgData made from them, which LuaDecode takes ready-made.
        var body = new HeartbeatReply { ClientTime = 1, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }.ToByteArray();
        _replyMessage = NetMsgData.MakeByte(ProtoMgr.BKDRHash(HeartbeatReply.Descriptor.Name), 1, body);
        _reply = NetMsgData.FromByte(_replyMessage);

        var kiv = new byte[16];
        // Both sides are built from the same array, so the decryptor can read what the encryptor
        // wrote.
        _encryptor = new AesEncryptor(kiv, kiv);
        _decryptor = new AesDecryptor(kiv, kiv);
        _queue.AddListener(_ => _delivered++);

        // Both ends drop what they are given, so no handler answers and Send has no reply traffic
        // beside it.
        _sink = LoopbackLink.Open(() => new Discard(), new Discard(), () => new FWPack());
        _connection = _sink.Connection;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sink.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "frame encode and decode (FWPack)")]
    public int Frame()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++)
        {
            var frame = _pack.Encode(_request, _encryptor, 0, 0);
            // Decoding starts after the pack head, so the head's size is both the offset and the
            // amount taken off the length. The summed lengths are returned so that the work has a
            // used result.
            total += _pack.Decode(frame, NetHelper.PackHeadSize, frame.Length - NetHelper.PackHeadSize, _decryptor, 0).Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "Lua encode of the request")]
    public void LuaEncode() => _encodeMany.Action(Batch);

    /// <summary>
    /// Both this loop and the encoding one build a fresh table on each pass, so the Lua encode
    /// figure less this one is roughly the cost of the encode call itself.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch, Description = "Lua loop and request table, no encode")]
    public void LuaTableOnly() => _tableMany.Action(Batch);

    [Benchmark(OperationsPerInvoke = Batch, Description = "send: frame, send lock, queue for the writer")]
    public void Send()
    {
        for (int i = 0; i < Batch; i++)
            _connection.Send(_request);
    }

    /// <summary>
    /// Every pass decodes the same NetMsgData, so splitting the message bytes is not in this
    /// figure; Receive covers that.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch, Description = "Lua decode of the reply")]
    public void LuaDecode() => _decodeMany.Action(_reply, Batch);

    [Benchmark(OperationsPerInvoke = Batch, Description = "receive: split, queue, late-tick swap")]
    public int Receive()
    {
        int before = _delivered;
        for (int i = 0; i < Batch; i++)
            _queue.AddMsg(NetMsgData.FromByte(_replyMessage));
        // Messages are queued first and handed to the listener by one Update, so the swap is
        // shared by the batch. The result is 1000 when that Update delivers them all.
        _queue.Update();
        return _delivered - before;
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "dev server: parse, reply, serialise")]
    public int DevServer()
    {
        int total = 0;
        for (int i = 0; i < Batch; i++)
        {
            // The protobuf body follows the message head, and the span skips the head without
            // copying.
            var heartbeat = Heartbeat.Parser.ParseFrom(_request.AsSpan(NetMsgData.MsgHeadSize));
            var answer = new HeartbeatReply { ClientTime = heartbeat.ClientTime, ServerTime = 1 };
            // The array must fit exactly: WriteTo throws if the span it gets is longer or shorter
            // than the serialised body.
            var bytes = new byte[NetMsgData.MsgHeadSize + answer.CalculateSize()];
            // Fills the first four bytes of the head; the rest of it stays zero.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, 1);
            answer.WriteTo(bytes.AsSpan(NetMsgData.MsgHeadSize));
            total += bytes.Length;
        }
        return total;
    }

    /// <summary>Takes messages and drops them, so only the sender's side is measured.</summary>
    private sealed class Discard : ClientLink
    {
        public override void Handle(byte[] message)
        {
        }
    }
}
