using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.Lua.Native;
using Scripting;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// What the destroyed-object check costs a script: <c>go.transform</c> read 100,000 times on a live
/// scene object with the engine exports installed, against the same read on a plain host object
/// exported without a check (baseline; the target is at most 1.1×). Both reads push the same
/// transform, so they differ by the check alone.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20)]
[Config(typeof(LuaBenchmarkConfig))]
public class EngineMemberReadBenchmarks
{
    private const int Reads = 100_000;

    private const string Loop = """
        local o = ...
        return function()
          local t
          for i = 1, 100000 do t = o.transform end
          return t
        end
        """;

    private LuaState _state = null!;
    private LuaFunction _guarded = null!;
    private LuaFunction _unguarded = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _ = new EngineLoop(new EngineOptions { DataDirectory = Path.GetTempPath(), ContentDirectory = Path.GetTempPath() });
        LuaLibrary.EnsureLoaded();
        LuaExports.Register(typeof(TransformHolder), "Transform=transform");
        _state = new LuaState();
        EngineExports.Install(_state);
        var go = new SceneObject("Bench");
        using var make = _state.Load(System.Text.Encoding.UTF8.GetBytes(Loop), "=bench");
        _guarded = (LuaFunction)make.Call(go)[0]!;
        _unguarded = (LuaFunction)make.Call(new TransformHolder(go.Transform))[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public object? UncheckedRead() => _unguarded.Func<object?>();

    [Benchmark(OperationsPerInvoke = Reads)]
    public object? CheckedRead() => _guarded.Func<object?>();
}
