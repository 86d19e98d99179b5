using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Moonhost.Benchmarks.Effects;

/// <summary>
/// One frame of 20 skeletal characters of 30 bones each: their tracks moved on, every bone keyed
/// by a looping walk sampled and placed through its parent, against the same work written by
/// hand (a rotation between two keys, the bone's matrix, its parent's). At most twice that (the
/// Ratio column), nothing allocated; ms/frame is the 20 characters' frame.
/// </summary>
[Config(typeof(FrameColumns))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    public const int Characters = 20;
    public const int Bones = 30;
    private const float Frame = 1 / 60f;

    private readonly SkeletalGraphic[] _graphics = new SkeletalGraphic[Characters];
    private readonly Matrix3x2[] _world = new Matrix3x2[Characters * Bones];
    private readonly int[] _parents = new int[Bones];
    private readonly float[] _setup = new float[Bones];
    private readonly float[] _keys = new float[Bones * 3];
    private float _time;
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        var file = new TextAsset("walker.skel", Walker());
        for (var i = 0; i < Characters; i++)
        {
            var g = new SceneObject("walker" + i, _loop.Scenes.Active).AddComponent<SkeletalGraphic>();
            g.SkeletonFile = file;
            g.StartingAnimation = "walk";
            g.Initialize();
            g.Step(i * 0.05f);
            _graphics[i] = g;
        }
        var data = _graphics[0].Data!;
        for (var b = 0; b < Bones; b++)
        {
            _parents[b] = data.Bones[b].Parent;
            _setup[b] = data.Bones[b].Rotation;
            (_keys[b * 3], _keys[b * 3 + 1], _keys[b * 3 + 2]) = (0, 20 + b, 0);
        }
    }

    [Benchmark(Baseline = true)]
    public Vector2 PoseBonesByHand()
    {
        _time = (_time + Frame) % 1f;
        for (var c = 0; c < Characters; c++)
        {
            var t = (_time + c * 0.05f) % 1f;
            var half = t < 0.5f ? 0 : 1;
            var f = (t - half * 0.5f) * 2;
            var world = _world.AsSpan(c * Bones, Bones);
            for (var b = 0; b < Bones; b++)
            {
                var a = _keys[b * 3 + half];
                var rotation = (_setup[b] + a + (_keys[b * 3 + half + 1] - a) * f) * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(rotation);
                var local = new Matrix3x2(cos, sin, -sin, cos, b == 0 ? 0 : 10, 0);
                world[b] = _parents[b] < 0 ? local : local * world[_parents[b]];
            }
        }
        return _world[^1].Translation;
    }

    [Benchmark]
    public Vector2 StepAndPoseTwentyCharacters()
    {
        for (var c = 0; c < Characters; c++) _graphics[c].Step(Frame);
        return _graphics[^1].Pose!.BonePosition(Bones - 1);
    }

    // A spine of ten bones with two arms of ten, each bone 10 units from its parent, all keyed by a one-second walk.
    private static string Walker()
    {
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        for (var b = 1; b < Bones; b++)
        {
            var parent = b < 10 ? b - 1 : b == 10 || b == 20 ? 5 : b - 1;
            json.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{b}\", \"parent\": \"b{parent}\", \"x\": 10, \"rotation\": {b % 7 * 5} }}");
        }
        json.Append("], \"animations\": { \"walk\": { \"bones\": {");
        for (var b = 0; b < Bones; b++)
        {
            json.Append(CultureInfo.InvariantCulture,
                $"{(b > 0 ? "," : "")} \"b{b}\": {{ \"rotate\": [ {{ \"time\": 0, \"value\": 0 }}, {{ \"time\": 0.5, \"value\": {20 + b} }}, {{ \"time\": 1, \"value\": 0 }} ] }}");
        }
        return json.Append("} } } }").ToString();
    }
}
