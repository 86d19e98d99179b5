/*
 * Compares one simulated and batched frame of a particle system with a hand-written loop over the
 * same number of points. Setup builds a scene with a camera and an emitter, steps it until it is
 * nearly full, and fills the arrays for the manual loop. Both benchmarks carry their state from
 * one call to the next, so each call continues from the frame before it and nothing is reset in
 * between.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;

namespace Moonhost.Benchmarks.Effects;

/// <summary>
/// One frame of a system holding 1,000 particles (ageing, the few born and dying, placement,
/// size and colour) and their quads written into the renderer's mesh, against a loop that only
/// moves 1,000 points and writes four vertices for each. The frame must cost at most three
/// times that (the Ratio column) and allocate nothing; ms/frame is what one such system costs.
/// </summary>
[Config(typeof(FrameColumns))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    public const int Particles = 1000;
    private const float Frame = 1 / 60f;

    private readonly Vector3[] _points = new Vector3[Particles];
    private readonly Vector3[] _velocities = new Vector3[Particles];
    private readonly float[] _sizes = new float[Particles];
    private readonly Vector3[] _vertices = new Vector3[Particles * 4];
    private EngineLoop _loop = null!;
    private Camera _camera = null!;
    private ParticleSystem _system = null!;
    private ParticleSystemRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "moonhost-bench") });
        _camera = new SceneObject("camera", _loop.Scenes.Active).AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 2, -10);
        var fx = new SceneObject("fountain", _loop.Scenes.Active);
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        _system = fx.AddComponent<ParticleSystem>();
        _system.RandomSeed = 31;
        _system.MaxParticles = Particles;
        // Emission is set above what the cap allows: 1,250 births a second with lifetimes of 0.8
        // to 1.2 s would keep about 1,250 alive, so the limit of 1,000 is what holds the count.
        _system.EmissionRate = Particles * 1.25f;
        _system.StartLifetime = 0.8f;
        _system.StartLifetimeMax = 1.2f;
        _system.StartSpeedMax = 7;
        _system.StartSizeMax = 1.5f;
        _system.StartColorMax = new Color(0.2f, 0.5f, 1f);
        _system.GravityModifier = 0.5f;
        _system.ColorOverLifetime = true;
        _system.SimulationSpace = ParticleSimulationSpace.World;
        _renderer = fx.AddComponent<ParticleSystemRenderer>();
        _loop.Step(Frame);
        // 120 frames are 2 s, longer than the longest lifetime of 1.2 s, so the first particles
        // have died and births and deaths both take place in the measured frames.
        for (var i = 0; i < 120; i++) _system.StepFrame(Frame);
        // Fewer than 950 live particles would make the system look cheaper than the baseline's
        // 1,000 points, so setup fails instead.
        if (_system.ParticleCount < Particles * 0.95) throw new InvalidOperationException($"only {_system.ParticleCount} particles");

        // The fixed seed gives the baseline the same points, velocities and sizes in each run.
        var random = new Random(31);
        for (var i = 0; i < Particles; i++)
        {
            _points[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            _velocities[i] = new Vector3(random.NextSingle(), random.NextSingle() * 5, random.NextSingle());
            _sizes[i] = 0.5f + random.NextSingle();
        }
    }

    [Benchmark(Baseline = true)]
    public Vector3 MovePointsAndWriteFourVertices()
    {
        var right = _camera.Transform.Right;
        var up = _camera.Transform.Up;
        for (var i = 0; i < Particles; i++)
        {
            // The moved point is stored back as well as used as the quad's centre, so the motion
            // builds up over calls.
            var c = _points[i] += _velocities[i] * Frame;
            var half = _sizes[i] * 0.5f;
            var r = right * half;
            var u = up * half;
            // Each point owns four consecutive vertices; point 2 writes 8 to 11.
            var v = i * 4;
            _vertices[v] = c - r - u;
            _vertices[v + 1] = c + r - u;
            _vertices[v + 2] = c + r + u;
            _vertices[v + 3] = c - r + u;
        }
        // Returning a vertex gives the benchmark a result to consume, so the work is not optimised
        // away.
        return _vertices[^1];
    }

    [Benchmark]
    public int SimulateAndBatch()
    {
        // The step comes before the mesh request so that the quads reflect this frame's particles.
        _system.StepFrame(Frame);
        _renderer.TryGetMesh(_camera, out var mesh, out _, out _);
        return mesh.VertexCount;
    }
}
