using BenchmarkDotNet.Attributes;
using FightSimulation;
using Moonhost.Benchmarks.Lua;
using Moonhost.Benchmarks.UI;

namespace Moonhost.Benchmarks.FightSim;

/// <summary>
/// Headless frame time of the 2,000-element UI screen with nothing else running (baseline),
/// against the same frame while a battle simulation keeps a worker busy without pause (the
/// target is at most 1.1×): the simulation must not reach into the main thread's frame.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[Config(typeof(LuaBenchmarkConfig))]
public class FightSimFrameBenchmarks
{
    private UIScreenFixture _screen = null!;

    [GlobalSetup(Target = nameof(FrameAlone))]
    public void SetupAlone() => _screen = new UIScreenFixture();

    [GlobalSetup(Target = nameof(FrameWithSimulationRunning))]
    public void SetupWithSimulation()
    {
        _screen = new UIScreenFixture();
        SimulationScripts.Use();
        FightSimulationMgr.Start(SimulationScripts.Endless);
    }

    [GlobalCleanup(Target = nameof(FrameWithSimulationRunning))]
    public void StopSimulation()
    {
        var run = FightSimulationMgr.currentFightSimulation;
        FightSimulationMgr.Stop();
        if (run is not null && !run.Ended.Wait(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the simulation did not stop");
    }

    [Benchmark(Baseline = true)]
    public void FrameAlone() => _screen.Loop.Step(1 / 60.0);

    [Benchmark]
    public void FrameWithSimulationRunning()
    {
        if (FightSimulationMgr.currentFightSimulation is not { exit: false })
            throw new InvalidOperationException("the simulation is not running");
        _screen.Loop.Step(1 / 60.0);
    }
}
