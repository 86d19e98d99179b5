using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Effects;

/// <summary>
/// Emits and moves particles: born by rate and bursts from a shape, with a start lifetime,
/// speed, size and colour (each a value, or a random pick up to its <c>Max</c> when that is
/// larger), pulled by gravity, scaled over their life by curves, in local or world space.
/// Play, pause, stop, clear and simulate act on the system and, when asked, on the systems
/// below it; each system steps itself every frame by its own simulation speed. The
/// <see cref="ParticleSystemRenderer"/> on the same object draws what it holds.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>No system holds more particles than this, whatever it is set to.</summary>
    public const int MaxParticleCap = 100_000;

    private const float Gravity = 9.81f;
    private static uint _nextSeed = 0x2545F491;

    private readonly ParticleBuffer _particles = new();
    private readonly ParticleEmission _emission = new();
    private static readonly Func<ParticleSystem, double, bool> SpawnAt = (s, t) => s.Spawn(t);
    private ParticleRandom _rng;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private double _time;
    private double _stepEnd;
    private bool _playedOnAwake;
    private Matrix4x4 _emitterMatrix = Matrix4x4.Identity;
    private Quaternion _emitterRotation = Quaternion.Identity;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartDelay { get; set; }

    public float StartLifetime { get; set; } = 5f;

    public float StartLifetimeMax { get; set; }

    public float StartSpeed { get; set; } = 5f;

    public float StartSpeedMax { get; set; }

    public float StartSize { get; set; } = 1f;

    public float StartSizeMax { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>A second colour; each particle starts somewhere between the two when set.</summary>
    public Color? StartColorMax { get; set; }

    /// <summary>Multiples of 9.81 units per second squared, downward in the world.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Steps by unscaled time, so effects keep moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get;
        set => field = Math.Clamp(value, 0, MaxParticleCap);
    } = 1000;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; } = new();

    /// <summary>Size factor over normalized life (0 at birth, 1 at death); none keeps the start size.</summary>
    public AnimationData? SizeOverLifetime { get; set; }

    /// <summary>Speed factor over normalized life; none keeps the start speed.</summary>
    public AnimationData? SpeedOverLifetime { get; set; }

    public bool ColorOverLifetime { get; set; }

    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    public Color ColorOverLifetimeEnd { get; set; } = new(1, 1, 1, 0);

    /// <summary>The seed of the first play; 0 picks a fresh one, so copies of one object scatter differently.</summary>
    public uint RandomSeed { get; set; }

    [TemplateIgnore]
    public bool IsPlaying => _playing && !_paused;

    [TemplateIgnore]
    public bool IsPaused => _paused;

    [TemplateIgnore]
    public bool IsStopped => !_playing && !_paused && _particles.Count == 0;

    [TemplateIgnore]
    public bool IsEmitting => _emitting && !_paused;

    [TemplateIgnore]
    public int ParticleCount => _particles.Count;

    /// <summary>Seconds into the current cycle (the start delay counts before 0).</summary>
    [TemplateIgnore]
    public float Time
    {
        get
        {
            var e = _time - StartDelay;
            if (e <= 0) return 0;
            return (float)(Looping ? e % Math.Max(1e-3, Duration) : Math.Min(e, Duration));
        }
        set => _time = Math.Max(0, value) + StartDelay;
    }

    internal ParticleBuffer Particles => _particles;

    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.PlayOwn();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s._playing || s._particles.Count > 0) s._paused = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            s._playing = s._particles.Count > 0 && stopBehavior == ParticleStopBehavior.StopEmitting;
            if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) s._particles.Clear();
            if (!s._playing) s.Rewind();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s._particles.Clear();
    }

    /// <summary>
    /// Moves the system on by <paramref name="t"/> seconds at once (from the start when
    /// <paramref name="restart"/>) and leaves it paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart)
            {
                s._particles.Clear();
                s.Rewind();
            }
            if (!s._playing)
            {
                s.Begin();
            }
            s.Advance(t * s.SimulationSpeed);
            s._paused = true;
        }
    }

    protected override void Start()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) SceneObject.AddComponent<ParticleSystemRenderer>();
        if (PlayOnAwake && !_playedOnAwake && !_playing)
        {
            _playedOnAwake = true;
            PlayOwn();
        }
    }

    protected override void Update()
    {
        if (!_playing || _paused) return;
        var clock = SceneObject.Loop.Clock;
        StepFrame(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>One frame's step of a playing system, as its frame tick takes it.</summary>
    internal void StepFrame(float deltaTime) => Advance(deltaTime * SimulationSpeed);

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren || Owner is null) return [this];
        return [.. SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
    }

    private void PlayOwn()
    {
        _playedOnAwake = true;
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing && _emitting) return;
        Begin();
    }

    private void Begin()
    {
        if (!_emitting) Rewind();
        _playing = true;
        _emitting = true;
        _paused = false;
        if (RandomSeed == 0 && _rng.Equals(default(ParticleRandom))) _rng = new ParticleRandom(_nextSeed += 0x9E3779B9);
    }

    private void Rewind()
    {
        _time = 0;
        _emission.Reset();
        _rng = RandomSeed != 0 ? new ParticleRandom(RandomSeed) : _rng;
    }

    /// <summary>One step: age and drop the old particles, add the ones born in the step, place all.</summary>
    private void Advance(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        var t0 = _time;
        var t1 = _time + dt;
        _time = t1;
        _stepEnd = t1;
        var p = _particles;
        Place(0, dt);
        var born = p.Count;
        if (_emitting)
        {
            var e0 = Math.Max(0, t0 - StartDelay);
            var e1 = t1 - StartDelay;
            if (!Looping) e1 = Math.Min(e1, Duration);
            var longest = Math.Max(StartLifetime, StartLifetimeMax);
            if (SimulationSpace == ParticleSimulationSpace.World)
            {
                // Births of one step share the emitter's placement; it is worked out once, not per birth.
                _emitterMatrix = Transform.LocalToWorldMatrix;
                _emitterRotation = Transform.Rotation;
            }
            _emission.Run(this, e0, e1, e1 - longest, SpawnAt);
            if (!Looping && t1 - StartDelay + ParticleEmission.Slack >= Duration) _emitting = false;
        }
        Place(born, 0);
        if (!_emitting && p.Count == 0)
        {
            _playing = false;
            Rewind();
        }
    }

    private bool Spawn(double emissionTime)
    {
        var p = _particles;
        if (!p.TryReserve(MaxParticles)) return false;
        var age = (float)(_stepEnd - StartDelay - emissionTime);
        var lifetime = Pick(StartLifetime, StartLifetimeMax);
        if (age >= lifetime || lifetime <= 0) return true;
        var i = p.Add();
        ParticleShapes.Sample(Shape ?? new ParticleShape(), ref _rng, out var position, out var direction);
        var velocity = direction * Pick(StartSpeed, StartSpeedMax);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, _emitterMatrix);
            velocity = Vector3.Transform(velocity, _emitterRotation);
        }
        p.Origin[i] = position;
        p.Velocity[i] = velocity;
        p.Age[i] = Math.Max(0, age);
        p.Lifetime[i] = lifetime;
        p.InverseLifetime[i] = 1 / lifetime;
        p.StartSize[i] = Pick(StartSize, StartSizeMax);
        p.StartColor[i] = StartColorMax is { } max ? Vector4.Lerp(StartColor.ToVector4(), max.ToVector4(), _rng.Next()) : StartColor.ToVector4();
        return true;
    }

    private float Pick(float value, float max) => max > value ? _rng.Range(value, max) : value;

    /// <summary>
    /// Ages the particles from <paramref name="from"/> on by <paramref name="dt"/>, drops the ones
    /// whose time is up, and works out where the rest are now from their birth state and age,
    /// with their size and colour for that age. One pass, as this runs over every particle every frame.
    /// </summary>
    private void Place(int from, float dt)
    {
        var p = _particles;
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0) gravity = Transform.InverseTransformDirection(gravity);
        var halfGravity = 0.5f * gravity;
        var sizeCurve = SizeOverLifetime;
        var speedCurve = SpeedOverLifetime;
        var colorStart = ColorOverLifetimeStart.ToVector4();
        var colorEnd = ColorOverLifetimeEnd.ToVector4();
        var colors = ColorOverLifetime;
        var (age, lifetime, inverseLifetime) = (p.Age, p.Lifetime, p.InverseLifetime);
        var (origin, velocity, position) = (p.Origin, p.Velocity, p.Position);
        var (startSize, size) = (p.StartSize, p.Size);
        var (startColor, color) = (p.StartColor, p.Color);
        var i = from;
        while (i < p.Count)
        {
            var a = age[i] + dt;
            if (dt > 0 && a + ParticleEmission.Slack >= lifetime[i])
            {
                // The last particle takes this one's place and is placed next.
                p.RemoveAt(i);
                continue;
            }
            age[i] = a;
            var life = a * inverseLifetime[i];
            var travel = speedCurve is null ? a : TravelFactor(speedCurve, a, lifetime[i]);
            position[i] = origin[i] + velocity[i] * travel + a * a * halfGravity;
            size[i] = sizeCurve is null ? startSize[i] : startSize[i] * sizeCurve.Evaluate(life);
            color[i] = colors ? startColor[i] * Vector4.Lerp(colorStart, colorEnd, life) : startColor[i];
            i++;
        }
    }

    // Distance covered at unit speed under a speed curve: the curve's integral over the age, by eight trapezoids.
    private static float TravelFactor(AnimationData curve, float age, float lifetime)
    {
        const int Steps = 8;
        var h = age / Steps;
        var sum = 0.5f * (curve.Evaluate(0) + curve.Evaluate(age / lifetime));
        for (var k = 1; k < Steps; k++) sum += curve.Evaluate(k * h / lifetime);
        return sum * h;
    }


}
