/*
 * Steps particle systems frame by frame and compares their counts, states and particle values with
 * numbers worked out from rates, bursts, lifetimes and gravity. Each test builds its systems
 * through the System helper, steps the loop once while they are stopped, then calls Play and
 * advances a known number of frames. A frame is 0.02 s, so 50 steps are one second. The loop
 * belongs to the test instance and is disposed with it.
 */
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Effects;

/// <summary>Particle systems stepped on the loop's manual clock.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestLoop _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Fixes the seed so runs can be repeated, and turns PlayOnAwake off so that time counts from
    /// the test's own Play. The lifetime of 10 s outlasts the short runs, so unless a test shortens
    /// it the live count equals the births. The setup action comes last and can therefore override
    /// these values.
    /// </summary>
    private ParticleSystem System(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var ps = _test.Create(name).AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.PlayOnAwake = false;
        ps.StartLifetime = 10;
        setup?.Invoke(ps);
        return ps;
    }

    [Theory]
    // rate, bursts (time, count, cycles, interval), seconds, expected live count
    [InlineData(10f, null, 1.0, 10)]
    [InlineData(10f, null, 0.5, 5)]
    [InlineData(0f, "0,30,1,0.1", 0.02, 30)]
    [InlineData(0f, "0.5,8,3,0.1", 1.0, 24)]
    [InlineData(0f, "0.5,8,3,0.1", 0.55, 8)]
    [InlineData(20f, "0.25,5,1,0.1", 1.0, 25)]
    public void Rate_and_bursts_give_the_births_their_times_call_for(float rate, string? burst, double seconds, int expected)
    {
        // A burst of "0.5,8,3,0.1" fires 8 particles at 0.5, 0.6 and 0.7 s: 24 after one second,
        // but only the first 8 at 0.55 s. In the last row 20 a second plus one burst of 5 gives
        // 25.
        var ps = System(setup: p =>
        {
            p.EmissionRate = rate;
            if (burst is not null)
            {
                // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
                var f = burst.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                p.Bursts = [new ParticleBurst { Time = f[0], Count = (int)f[1], Cycles = (int)f[2], Interval = f[3] }];
            }
        });
        _test.Step();
        ps.Play();
        // Rounded, because a plain cast would lose a frame when the division lands just under a
        // whole number.
        var frames = (int)Math.Round(seconds / TestLoop.Frame);
        _test.Steps(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Pausing_then_simulating_the_rest_matches_a_straight_run()
    {
        void Setup(ParticleSystem p)
        {
            p.EmissionRate = 30;
            p.Bursts = [new ParticleBurst { Time = 0.3f, Count = 12 }];
            // Shorter than the one second simulated, so the comparison covers particles that have
            // died as well as living ones.
            p.StartLifetime = 0.8f;
            p.StartSpeedMax = 9;
            p.GravityModifier = 0.5f;
            p.Shape = new ParticleShape { Type = ParticleShapeType.Sphere, Radius = 0.5f };
        }
        // Both systems get the same seed and settings, so any difference must come from how their
        // time was advanced.
        var straight = System("straight", Setup);
        var split = System("split", Setup);
        _test.Step();
        straight.Play();
        split.Play();
        _test.Steps(25);
        split.Pause();
        // Only the straight system moves on during these 25 frames. Simulate then gives the paused
        // one the same 0.5 s in a single call, and restart: false makes it continue from where it
        // stopped.
        _test.Steps(25);
        split.Simulate(25 * (float)TestLoop.Frame, restart: false);

        Assert.True(split.IsPaused);
        Assert.Equal(straight.ParticleCount, split.ParticleCount);
        // Guards against a comparison of two nearly empty systems.
        Assert.True(straight.ParticleCount > 10);
        // Only the first ParticleCount entries are live. Sorting by position makes the comparison
        // independent of the order in which they are stored.
        var a = straight.Particles.Position.Take(straight.ParticleCount).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        var b = split.Particles.Position.Take(split.ParticleCount).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        for (var i = 0; i < a.Length; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 1e-3f, $"particle {i}: {a[i]} against {b[i]}");
    }

    [Fact]
    public void The_count_never_passes_the_cap_even_when_asked_for_more()
    {
        var ps = System(setup: p =>
        {
            p.MaxParticles = 5_000_000;
            p.EmissionRate = 0;
            p.Bursts = [new ParticleBurst { Time = 0, Count = 250_000 }];
        });
        // The setter clamps the five million to the cap instead of keeping the number or throwing.
        Assert.Equal(ParticleSystem.MaxParticleCap, ps.MaxParticles);
        _test.Step();
        ps.Play();
        _test.Step();
        // The burst asks for more than the cap allows, and the surplus births are dropped.
        Assert.Equal(ParticleSystem.MaxParticleCap, ps.ParticleCount);
        // A huge jump of time costs no more than the particles that can still be alive.
        ps.Simulate(1e7f, restart: false);
        Assert.InRange(ps.ParticleCount, 0, ParticleSystem.MaxParticleCap);
    }

    [Fact]
    public void Stop_clear_and_children_act_as_asked()
    {
        var parent = System("parent", p => p.EmissionRate = 50);
        var child = System("child", p => p.EmissionRate = 50);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        _test.Step();
        parent.Play(withChildren: false);
        _test.Steps(10);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        // By default Play reaches the children too, so this starts the child even though the
        // parent is already playing.
        parent.Play();
        _test.Steps(10);
        Assert.True(child.ParticleCount > 0);

        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        var kept = parent.ParticleCount;
        _test.Steps(5);
        Assert.False(parent.IsEmitting);
        // Nothing dies within these steps given the 10 s lifetime, so an unchanged count means
        // that nothing was born either.
        Assert.Equal(kept, parent.ParticleCount);

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        // The child was only told to stop emitting, so its particles outlive the clearing of the
        // parent.
        Assert.True(child.ParticleCount > 0);
        child.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void A_one_off_system_ends_when_its_duration_and_its_particles_are_over()
    {
        var ps = System(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.StartLifetime = 0.3f;
            p.EmissionRate = 50;
        });
        _test.Step();
        ps.Play();
        // Ten frames reach the 0.2 s duration, so births are over while the youngest particles
        // still live. They last 0.3 s more, to about 0.5 s, and the next 20 frames go to 0.6 s.
        // Only then does the system count as stopped.
        _test.Steps(10);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        _test.Steps(20);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Particles_follow_gravity_and_their_over_life_curves()
    {
        // A point shape and zero start speed leave gravity as the only thing that moves the
        // particle. World space lets its position be compared directly with the transform's (1, 5,
        // 0).
        var ps = System(setup: p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape = new ParticleShape { Type = ParticleShapeType.Point };
            p.StartSpeed = 0;
            p.GravityModifier = 1;
            p.StartLifetime = 2;
            p.StartSize = 2;
            p.EmissionRate = 0;
            p.Bursts = [new ParticleBurst { Time = 0, Count = 1 }];
            p.SizeOverLifetime = new AnimationData("shrink", [new Keyframe(0, 1), new Keyframe(1, 0)]);
            p.ColorOverLifetime = true;
        });
        ps.Transform.Position = new Vector3(1, 5, 0);
        _test.Step();
        ps.Play();
        _test.Steps(50);
        Assert.Equal(1, ps.ParticleCount);
        var age = ps.Particles.Age[0];
        Assert.Equal(1.0, age, 3);
        // The exact fall, about 4.905 at age 1, leaves Y near 0.095. Adding up velocity once per
        // 0.02 s frame would be off by almost 0.1, so the three decimals demand the closed form.
        var expectedY = 5 - 0.5f * 9.81f * age * age;
        Assert.Equal(expectedY, ps.Particles.Position[0].Y, 3);
        Assert.Equal(1f, ps.Particles.Position[0].X, 4);
        // The curve runs over the share of life used up: at age 1 of 2 it gives 0.5, so the size
        // of 2 becomes 1. Alpha fades by the same share.
        Assert.Equal(2 * (1 - age / 2), ps.Particles.Size[0], 3);
        Assert.Equal(1 - age / 2, ps.Particles.Color[0].W, 3);
    }
}
