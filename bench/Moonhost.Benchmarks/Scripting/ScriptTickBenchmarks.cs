using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Scripting;

namespace Moonhost.Benchmarks.Scripting;

/// <summary>
/// What the Lua host adds to the frame tick: <see cref="XLuaMgr.Update"/> (the bound "Update"
/// delegate with the frame time, then the reference housekeeping) against calling the same Lua
/// function directly with a typed call (baseline).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScriptTickBenchmarks
{
    private const string Root = "n = 0 function Main() end function Update(ms) n = n + ms end";

    private EngineLoop _loop = null!;
    private LuaFunction _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.GetTempPath(), ContentDirectory = Path.GetTempPath() });
        _loop.Step(1 / 60.0);
        XLuaMgr.InitEnv(_ => null);
        var env = XLuaMgr.GetEnv()!;
        env.DoString(Root);
        XLuaMgr.RunMain();
        _update = env.GetFunction("Update")!;
    }

    [Benchmark(Baseline = true)]
    public void DirectTypedCall() => _update.Action(16L);

    [Benchmark]
    public void FrameTick() => XLuaMgr.Update();
}
