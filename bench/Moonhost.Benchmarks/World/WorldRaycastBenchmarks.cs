using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.World;

namespace Moonhost.Benchmarks.World;

/// <summary>
/// One ray cast among 10,000 boxes, balls and capsules scattered, turned and stretched in a 200-unit
/// cube: through the bounding-volume tree against a loop that asks every collider. The cast must
/// cost at most a tenth of the loop (the Ratio column).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorldRaycastBenchmarks
{
    public const int Colliders = 10_000;
    public const int Rays = 256;

    private EngineLoop _loop = null!;
    private PhysicsWorld _world = null!;
    private Collider[] _colliders = null!;
    private Ray[] _rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        var random = new Random(30);
        _colliders = ScatteredColliders.Make(_loop, random, Colliders);
        _rays = ScatteredColliders.Rays(random, Rays);
        _world = PhysicsWorld.Of(_loop);
        _world.Raycast(_rays[0], out _);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int LoopOverEveryCollider()
    {
        var found = 0;
        foreach (var ray in _rays)
        {
            RaycastHit best = default;
            var bestDistance = float.PositiveInfinity;
            foreach (var c in _colliders)
            {
                if (c.RaycastPlaced(ray, bestDistance, out var hit))
                {
                    best = hit;
                    bestDistance = hit.Distance;
                }
            }
            if (best.Collider is not null) found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int CastThroughTheTree()
    {
        var found = 0;
        foreach (var ray in _rays)
        {
            if (_world.Raycast(ray, out _)) found++;
        }
        return found;
    }
}
