/*
 * Setup scatters colliders and rays from one seeded random source, so every run measures the same
 * scene. Both benchmarks cast all the rays and sum the X of the resulting points, which gives the
 * work a result that is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Benchmarks.World;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Physics;
using Moonhost.Engine.World;
using Script.Util;

namespace Moonhost.Benchmarks.ScriptUtil;

/// <summary>
/// <c>GoUtil.Raycast(ray, "BattleGround")</c> among 10,000 turned and stretched colliders (the world
/// suite's scene), half of them on that layer, against a loop that asks every collider on the layer (baseline). The
/// cast must cost at most a tenth of the loop.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ScriptUtilRaycastBenchmarks
{
    private const int Colliders = 10_000;
    private const int Rays = 256;
    /// <summary>
    /// Has to match the number that Setup's layer settings map to "BattleGround", or the two sides
    /// would search different colliders.
    /// </summary>
    private const int Layer = 8;

    private EngineLoop _loop = null!;
    private Collider[] _colliders = null!;
    private Ray[] _rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        _loop.Layers = LayerSettings.Parse("""{ "layers": { "8": "BattleGround" } }"""u8, "Layers.json");
        var random = new Random(35);
        // Even indices go on the layer, which makes 5,000 candidates. The rays draw from the same
        // generator afterwards, so swapping these two lines would change the scene.
        _colliders = ScatteredColliders.Make(_loop, random, Colliders, i => i % 2 == 0 ? Layer : 0);
        _rays = ScatteredColliders.Rays(random, Rays);
        // One cast before timing keeps any first-call work out of the measurements.
        GoUtil.Raycast(_rays[0], "BattleGround", out _, out _, out _);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public float LoopOverEveryCollider()
    {
        float sum = 0;
        foreach (var ray in _rays)
        {
            var best = float.PositiveInfinity;
            var point = Vector3.Zero;
            foreach (var c in _colliders)
            {
                // The nearest distance so far is passed as the limit. A hit replaces it without
                // being compared, so the result is the nearest point only because farther hits are
                // rejected by the cast.
                if (c.SceneObject.Layer == Layer && c.Raycast(ray, out var hit, best))
                {
                    best = hit.Distance;
                    point = hit.Point;
                }
            }

            // A ray that hits nothing adds zero.
            sum += point.X;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public float GoUtilRaycast()
    {
        float sum = 0;
        foreach (var ray in _rays)
        {
            sum += GoUtil.Raycast(ray, "BattleGround", out _, out _, out _).X;
        }

        return sum;
    }
}
