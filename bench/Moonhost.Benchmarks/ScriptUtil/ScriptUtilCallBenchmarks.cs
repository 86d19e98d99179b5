/*
 * Setup registers two C# classes with Lua and compiles three Lua functions, each running its own
 * loop of calls, which the benchmarks then invoke once per measurement. The crossing from C# into
 * Lua is thus paid once per 100,000 calls, and the figures reflect the calls made from inside Lua.
 */
using BenchmarkDotNet.Attributes;
using Moonhost.Benchmarks.Lua;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Script.Util;

namespace Moonhost.Benchmarks.ScriptUtil;

/// <summary>
/// The calls scripts make on every frame: <c>GoUtil.SetLocalPosition(go, x, y, z)</c> and
/// <c>GoUtil.GetPosition(go)</c> from Lua, 100,000 per loop, against the binding's static call
/// with three numbers (baseline). Each must stay within 1.5× and allocate nothing per call.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[Config(typeof(LuaBenchmarkConfig))]
[MemoryDiagnoser]
public class ScriptUtilCallBenchmarks
{
    /// <summary>
    /// Must equal the loop bound written as a literal in the Lua bodies, because the reported time
    /// per call is divided by it.
    /// </summary>
    private const int Calls = 100_000;

    private EngineLoop _loop = null!;
    private LuaState _state = null!;
    private LuaFunction _baseline = null!;
    private LuaFunction _setLocal = null!;
    private LuaFunction _getPosition = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        LuaExports.Register(typeof(BenchMath));
        LuaExports.Register(typeof(GoUtil));
        _state = new LuaState();
        // Set before the functions are built: the chunk copies this global into a local when it
        // runs, so a later assignment would not reach them.
        _state.SetGlobal("go", new SceneObject("moved", _loop.Scenes.Active));
        _baseline = Loop("local f = CS.Moonhost.Benchmarks.Lua.BenchMath.Add3 for i = 1, 100000 do s = f(s, 1.0, 2.0) end");
        // The x value grows by one on each pass, so every call sets a new position; the function
        // returns 100000.0.
        _setLocal = Loop("local f = CS.Script.Util.GoUtil.SetLocalPosition for i = 1, 100000 do f(go, s, 1.0, 2.0) s = s + 1.0 end");
        _getPosition = Loop("local f = CS.Script.Util.GoUtil.GetPosition for i = 1, 100000 do local x, y, z = f(go) s = s + z end");
    }

    /// <summary>
    /// Runs a chunk that returns a closure. The body updates s, whose return gives each loop a
    /// result.
    /// </summary>
    private LuaFunction Loop(string body) =>
        (LuaFunction)_state.DoString($"local go = go return function() local s = 0.0 {body} return s end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double ThreeNumberStaticCall() => _baseline.Func<double>();

    [Benchmark(OperationsPerInvoke = Calls)]
    public double SetLocalPosition() => _setLocal.Func<double>();

    [Benchmark(OperationsPerInvoke = Calls)]
    public double GetPosition() => _getPosition.Func<double>();
}
