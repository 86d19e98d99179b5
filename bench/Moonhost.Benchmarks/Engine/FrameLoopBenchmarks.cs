/*
 * Measures the engine's per-behaviour frame cost by stepping a scene full of counting behaviours,
 * next to a loop of virtual calls that increment the same kind of counter. Setup creates both
 * populations at the same size, and each benchmark divides its time by that size. A step of 50 µs
 * over 10,000 behaviours is therefore reported as 5 ns.
 */
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Moonhost.Benchmarks.Engine;

/// <summary>
/// What a frame costs per ticking behaviour: a whole <see cref="EngineLoop.Step"/> over 10,000
/// behaviours with a frame tick, against 10,000 plain virtual calls doing the same work.
/// Both report nanoseconds per behaviour.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public const int Behaviours = 10_000;

    private EngineLoop _loop = null!;
    private PlainTicker[] _plain = null!;

    /// <summary>
    /// Calls go through this abstract base so that the baseline pays for a virtual dispatch per
    /// object.
    /// </summary>
    public abstract class PlainTicker
    {
        public abstract void Tick();
    }

    public sealed class CountingTicker : PlainTicker
    {
        public int Count;

        public override void Tick() => Count++;
    }

    public sealed class CountingBehaviour : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        EngineConsole.WriteToStandardStreams = false;
        for (var i = 0; i < Behaviours; i++)
            new SceneObject("b" + i, _loop.Scenes.Active).AddComponent<CountingBehaviour>();
        // One step is taken here so that first-frame work stays out of the measurement.
        _loop.Step(0.02);

        _plain = new PlainTicker[Behaviours];
        for (var i = 0; i < Behaviours; i++)
            _plain[i] = new CountingTicker();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void PlainVirtualCalls()
    {
        // With the array in a local, the JIT can drop the bounds check in the loop.
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++)
            plain[i].Tick();
    }

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void FrameStep() => _loop.Step(0.02);
}
