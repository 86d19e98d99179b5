using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Rendering;

namespace Moonhost.Benchmarks.Rendering;

/// <summary>
/// The CPU side of one recorded frame of a 1280 x 720 camera over 200 lit renderers, with the five
/// image effects on it (three blooms, grading, radial blur), against the same frame without them.
/// The effects' frame must cost at most 1.3 times the plain one (the Ratio column) and allocate
/// nothing once warm (the Allocated column).
/// </summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class ImageEffectFrameBenchmarks
{
    private const int Renderers = 200;

    private EngineLoop _plain = null!;
    private EngineLoop _effects = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _plain = World(out _, out _);
        _effects = World(out var camera, out var recorder);
        var bloomShader = RenderingShaders.Find(RenderingShaders.Bloom)!;
        camera.SceneObject.AddComponent<SceneBloom>();
        camera.SceneObject.AddComponent<BilateralFilterBloom>();
        // The skeletal bloom writes its own target, for a view camera of its own that stays off.
        var view = new SceneObject("spine view", _effects.Scenes.Active).AddComponent<Camera>();
        view.Enabled = false;
        var spine = camera.SceneObject.AddComponent<SpineBloom>();
        (spine.camera, spine.material, spine.targetTexture) = (view, new Material(bloomShader), new RenderTexture(640, 360));
        camera.SceneObject.AddComponent<ColorGranding>();
        camera.SceneObject.AddComponent<RadialBlurEffect>();
        for (var i = 0; i < 5; i++)
        {
            _plain.Step(0.016);
            _effects.Step(0.016);
        }
        // The figure means nothing unless every effect drew through its own shader.
        var passes = recorder.Recorded.Commands.Count(c => c.Kind == RenderCommandKind.Blit && c.Material is not null);
        if (passes < 20) throw new InvalidOperationException($"the effects drew only {passes} passes through their shaders");
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutEffects() => _plain.Step(0.016);

    [Benchmark]
    public void FrameWithFiveEffects() => _effects.Step(0.016);

    private static EngineLoop World(out Camera camera, out RecordingRenderBackend recorder)
    {
        recorder = new RecordingRenderBackend();
        var loop = new EngineLoop(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench"),
            RenderBackend = recorder,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        var scene = loop.Scenes.Active;
        camera = new SceneObject("camera", scene).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 12, -30);
        camera.Transform.LookAt(Vector3.Zero);
        new SceneObject("sun", scene).AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var materials = Enumerable.Range(0, 6).Select(i => new Material("m" + i, BuiltinShaders.Lit)).ToArray();
        for (var i = 0; i < Renderers; i++)
        {
            var renderer = new SceneObject("r" + i, scene).AddComponent<MeshRenderer>();
            renderer.Primitive = (PrimitiveType)(i % 4);
            renderer.SharedMaterials = [materials[i % materials.Length]];
            renderer.Transform.Position = new Vector3(i % 20 * 2 - 19, 0, i / 20 * 2 - 9);
        }
        return loop;
    }
}
