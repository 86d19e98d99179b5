using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.World;
using Script.Util;

namespace Moonhost.Benchmarks.ScriptUtil;

/// <summary>
/// <c>GoUtil.Raycast(ray, "BattleGround")</c> among 10,000 turned and stretched colliders, a third
/// of them on that layer, against a loop that asks every collider on the layer (baseline). The
/// cast must cost at most a tenth of the loop.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ScriptUtilRaycastBenchmarks
{
    private const int Colliders = 10_000;
    private const int Rays = 256;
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
        _colliders = new Collider[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var obj = new SceneObject("c" + i, _loop.Scenes.Active) { Layer = i % 3 == 0 ? Layer : 0 };
            obj.Transform.Position = Point(random, 100);
            obj.Transform.EulerAngles = new Vector3(random.Next(360), random.Next(360), random.Next(360));
            obj.Transform.LocalScale = new Vector3(0.5f + (random.NextSingle() * 2), 0.5f + (random.NextSingle() * 2), 0.5f + (random.NextSingle() * 2));
            _colliders[i] = (i % 2) == 0 ? obj.AddComponent<BoxCollider>() : obj.AddComponent<SphereCollider>();
        }

        _rays = new Ray[Rays];
        for (var i = 0; i < Rays; i++)
        {
            _rays[i] = new Ray(Point(random, 120), Vector3.Normalize(Point(random, 1)));
        }

        GoUtil.Raycast(_rays[0], "BattleGround", out _, out _, out _);
    }

    private static Vector3 Point(Random random, float half) =>
        new((random.NextSingle() * 2 - 1) * half, (random.NextSingle() * 2 - 1) * half, (random.NextSingle() * 2 - 1) * half);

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
                if (c.SceneObject.Layer == Layer && c.Raycast(ray, out var hit, best))
                {
                    best = hit.Distance;
                    point = hit.Point;
                }
            }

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
