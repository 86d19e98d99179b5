using BenchmarkDotNet.Attributes;
using Moonhost.Benchmarks.Lua;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Benchmarks.FightSim;

/// <summary>
/// A deterministic battle (5 vs 5, 20,000 rounds, seeded, table-heavy) run by
/// <see cref="FightSimulation.FightSimulation"/> on its worker thread, against the same scripts and
/// the same calls on the benchmark thread (baseline; the target is at most 1.1×). Both give the
/// same result, which the set-up checks and prints once.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 15)]
[Config(typeof(LuaBenchmarkConfig))]
public class FightSimBattleBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        SimulationScripts.Use();
        string? here = null, there = null;
        void Listen(string text, string _, LogKind kind)
        {
            if (text.StartsWith("fight: result ", StringComparison.Ordinal)) (here is null ? ref here : ref there) = text;
        }

        EngineConsole.MessageReceived += Listen;
        OnThisThread();
        OnTheWorker();
        EngineConsole.MessageReceived -= Listen;
        if (here is null || here != there) throw new InvalidOperationException($"the two runs differ:\n{here}\n{there}");
        Console.WriteLine("// " + here);
    }

    [Benchmark(Baseline = true)]
    public void OnThisThread()
    {
        var run = new FightSimulation.FightSimulation();
        run.OpenLuaState();
        run.SimulationMain(SimulationScripts.Battle, needInit: true);
    }

    [Benchmark]
    public void OnTheWorker()
    {
        var run = new FightSimulation.FightSimulation();
        run.Start(SimulationScripts.Battle);
        run.Ended.Wait();
    }
}
