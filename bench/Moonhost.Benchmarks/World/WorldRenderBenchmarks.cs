/*
 * Builds one fixed scene, then measures two ways of going through it: a hand-written pass that
 * fetches matrices and sorts by material, and the backend's own render of the loop. Setup steps
 * the loop once after building, so work belonging to the first frame stays out of the
 * measurements. Both benchmarks return a value taken from their result, which keeps the work from
 * being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Moonhost.Benchmarks.Motion;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Benchmarks.World;

/// <summary>
/// One frame of a camera over 500 mesh renderers with 8 materials, some out of view: culled,
/// sorted and recorded by the recording backend, against only multiplying out their world
/// matrices and sorting them by material. The frame must cost at most twice that (the Ratio
/// column); ms/frame is what a frame of them costs.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorldRenderBenchmarks
{
    public const int Renderers = 500;

    /// <summary>
    /// Both arrays are allocated once and overwritten on each call, so the baseline's memory figure
    /// does not include them.
    /// </summary>
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Renderers];
    private readonly (int Material, int Index)[] _order = new (int, int)[Renderers];
    private EngineLoop _loop = null!;
    private RecordingRenderBackend _backend = null!;
    private MeshRenderer[] _renderers = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerFrameColumn(1, "frame"));
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _backend = new RecordingRenderBackend();
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench"), RenderBackend = _backend });
        var camera = new SceneObject("camera", _loop.Scenes.Active).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 20, -60);
        camera.Transform.LookAt(Vector3.Zero);
        var materials = Enumerable.Range(0, 8).Select(i => new Material("m" + i, BuiltinShaders.Lit)).ToArray();
        // The fixed seed gives every run the same materials, positions and turns.
        var random = new Random(30);
        _renderers = new MeshRenderer[Renderers];
        for (var i = 0; i < Renderers; i++)
        {
            var renderer = new SceneObject("r" + i, _loop.Scenes.Active).AddComponent<MeshRenderer>();
            renderer.Primitive = (PrimitiveType)(i % 6);
            renderer.SharedMaterials = [materials[random.Next(materials.Length)]];
            // x and z span -80 to 80 and y spans 0 to 20. The camera stands at z = -60 looking at
            // the origin, so renderers near z = -80 lie behind it and give culling something to
            // drop.
            renderer.Transform.Position = new Vector3(random.NextSingle() * 160 - 80, random.NextSingle() * 20, random.NextSingle() * 160 - 80);
            renderer.Transform.EulerAngles = new Vector3(0, random.Next(360), 0);
            _renderers[i] = renderer;
        }
        _loop.Step(0.016);
    }

    [Benchmark(Baseline = true)]
    public int MultiplyMatricesAndSortByMaterial()
    {
        for (var i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            _matrices[i] = r.Transform.LocalToWorldMatrix;
            // Tuples compare by material first and then by index, so (3, 7) sorts before (3, 9)
            // and both before (5, 1). The first material must not be null; Setup gives each
            // renderer exactly one.
            _order[i] = (r.SharedMaterials[0]!.InstanceId, i);
        }
        Array.Sort(_order);
        return _order[0].Index;
    }

    [Benchmark]
    public int CullSortAndRecord()
    {
        // Renders without stepping the loop, so the time covers the backend's work and not a whole
        // engine step.
        _backend.Render(_loop);
        return _backend.Recorded.Commands.Count;
    }
}
