using BenchmarkDotNet.Attributes;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.Lua.Native;
using LuaFunction = Moonhost.Lua.LuaFunction;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// A host → Lua listener call through a delegate made from a Lua function, the way messages reach
/// the scripts: with a fresh host object as the argument (a new userdata each call, collected
/// later by Lua's GC; the 24 bytes a call allocates are the message itself), the same with the
/// listener reading one member as a message handler does, with the same object every call (the
/// identity cache hit), and with an integer (baseline). The listeners store their argument in a
/// global. The state is ticked every 1,000 calls, as the frame loop would, so the sweep of
/// collected objects and the deferred releases are part of the cost.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(LuaBenchmarkConfig))]
public class HostObjectCallBenchmarks
{
    private const int Calls = 1000;

    private LuaState _state = null!;
    private Action<long> _onInteger = null!;
    private Action<BenchMessage> _onMessage = null!;
    private Action<BenchMessage> _onMessageRead = null!;
    private readonly BenchMessage _same = new(7);

    [GlobalSetup]
    public void Setup()
    {
        LuaLibrary.EnsureLoaded();
        LuaExports.Register(typeof(BenchMessage));
        _state = new LuaState();
        _state.DoString("""
            last = nil
            function onInteger(id) last = id end
            function onMessage(msg) last = msg end
            function onMessageRead(msg) last = msg.Id end
            """);
        _onInteger = _state.GetFunction("onInteger")!.ToDelegate<Action<long>>();
        _onMessage = _state.GetFunction("onMessage")!.ToDelegate<Action<BenchMessage>>();
        _onMessageRead = _state.GetFunction("onMessageRead")!.ToDelegate<Action<BenchMessage>>();
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void IntegerArgument()
    {
        for (int i = 0; i < Calls; i++) _onInteger(i);
        _state.Tick();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FreshObjectArgument()
    {
        for (int i = 0; i < Calls; i++) _onMessage(new BenchMessage(i));
        _state.Tick();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FreshObjectArgumentMemberRead()
    {
        for (int i = 0; i < Calls; i++) _onMessageRead(new BenchMessage(i));
        _state.Tick();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SameObjectArgument()
    {
        for (int i = 0; i < Calls; i++) _onMessage(_same);
        _state.Tick();
    }
}
