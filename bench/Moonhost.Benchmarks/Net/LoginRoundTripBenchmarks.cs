using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Crypto;
using FW;
using Moonhost.Benchmarks.Transport;
using Moonhost.DevServer;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Net.Common;
using Scripting;

namespace Moonhost.Benchmarks.Net;

/// <summary>
/// Heartbeat request and reply between the sample game's own scripts and the dev server over
/// loopback, encoded and decoded in Lua and delivered through the connector's late-tick
/// dispatch, against the transport alone echoing a message of the same size in the same run.
/// Two shapes: one round trip at a time, and a window of many in flight.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LoginRoundTripBenchmarks
{
    private const int Window = 1000;

    private GameServer _devServer = null!;
    private LuaFunction _ping = null!;
    private LuaFunction _pingMany = null!;
    private NetConnector _connector = null!;
    private int _delivered;

    private LoopbackLink _echoLink = null!;
    private IConnection _echoConnection = null!;
    private readonly EchoCounter _echoCounter = new();
    private byte[] _echoMessage = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        ThreadMgr.Init();
        Rsa.Key(out var privateKey, out var publicKey);

        // The dev server's per-message log line is left out: it would be most of what is measured.
        _devServer = new GameServer(new DevServerSettings { Port = 0, PrivateKey = privateKey }, _ => { }) { LogEachMessage = false };
        _devServer.Start();
        GameServerSetting.Host = "127.0.0.1";
        GameServerSetting.Port = _devServer.Port;
        GameServerSetting.PubKey = publicKey;

        var sample = SampleRoot();
        global::Core.Wiring.Connect();
        global::Proto.ProtoParser.BytesLoader = path => File.ReadAllBytes(Path.Combine(sample, path));
        XLuaMgr.InitEnv(name => File.ReadAllBytes(Path.Combine(sample, "LuaCode", name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua")));
        var lua = XLuaMgr.GetEnv()!;
        lua.DoString("""
            Login = require "Net/Login"
            Login.Start()
            function ping() Login.Send("Heartbeat", { client_time = 1 }) end
            function pingMany(n) for i = 1, n do Login.Send("Heartbeat", { client_time = i }) end end
            """, "bench");
        _ping = lua.GetFunction("ping")!;
        _pingMany = lua.GetFunction("pingMany")!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(bool)lua.DoString("return Login.LoggedIn", "bench")[0]!)
        {
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the sample scripts did not log in to the dev server");
            host.Step();
            LateTick();
            Thread.Sleep(1);
        }

        _connector = NetMgr.GetConnector("game")!;
        _connector.RegisterMsgListener(_ => _delivered++);

        // The same bytes a heartbeat takes on the wire: header plus a one-field body.
        var heartbeatSize = (long)lua.DoString("return #CSHelper.EncodeFromSluaRaw(CS.Proto.ProtoMgr.BKDRHash('Heartbeat'), 1, { client_time = 1 })", "bench")[0]!;
        _echoMessage = new byte[heartbeatSize];
        _echoLink = LoopbackLink.Open(() => new EchoHandler(), _echoCounter, () => new FWPack());
        _echoConnection = _echoLink.Connection;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetMgr.DestroyConnectorAll();
        _devServer.Stop();
        _echoLink.Close();
    }

    [BenchmarkCategory("one at a time"), Benchmark(Baseline = true, Description = "transport echo")]
    public void EchoOne()
    {
        int before = _echoCounter.Received;
        _echoConnection.Send(_echoMessage);
        while (Volatile.Read(ref _echoCounter.Received) == before)
            Thread.SpinWait(20);
    }

    [BenchmarkCategory("one at a time"), Benchmark(Description = "sample scripts and dev server")]
    public void ScriptOne()
    {
        int before = _delivered;
        _ping.Action();
        WaitDelivered(before + 1);
    }

    [BenchmarkCategory("window"), Benchmark(Baseline = true, OperationsPerInvoke = Window, Description = "transport echo")]
    public void EchoWindow()
    {
        int target = _echoCounter.Received + Window;
        for (int i = 0; i < Window; i++)
            _echoConnection.Send(_echoMessage);
        while (Volatile.Read(ref _echoCounter.Received) < target)
            Thread.SpinWait(20);
    }

    [BenchmarkCategory("window"), Benchmark(OperationsPerInvoke = Window, Description = "sample scripts and dev server")]
    public void ScriptWindow()
    {
        int target = _delivered + Window;
        _pingMany.Action(Window);
        WaitDelivered(target);
    }

    // Replies reach the scripts only in the late tick, as they do in the game; this one runs it
    // back to back until they are in.
    private void WaitDelivered(int target)
    {
        while (_delivered < target)
            LateTick();
    }

    private static void LateTick()
    {
        ThreadMgr.FixedUpdate();
        NetMgr.FixedUpdate();
    }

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

    private sealed class EchoCounter : ClientLink
    {
        public int Received;

        public override void Handle(byte[] message) => Interlocked.Increment(ref Received);
    }
}
