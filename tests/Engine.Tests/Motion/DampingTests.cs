/*
 * Runs a damped spring for 600 steps of 1/60 second and checks it on the way and at the end.
 * Velocity is carried from step to step by reference, so each result depends on the ones before
 * it.
 */
using Moonhost.Engine.Motion;

namespace Moonhost.Engine.Tests.Motion;

public sealed class DampingTests
{
    [Theory]
    [InlineData(0f, 100f, float.PositiveInfinity)]
    [InlineData(100f, -50f, float.PositiveInfinity)]
    [InlineData(0f, 100f, 20f)]
    [InlineData(5f, 5f, 20f)]
    public void A_spring_settles_on_its_target_without_passing_it(float from, float to, float maxSpeed)
    {
        float value = from, velocity = 0, fastest = 0;
        for (var i = 0; i < 600; i++)
        {
            var next = Damping.SmoothDamp(value, to, ref velocity, 0.3f, 1 / 60f, maxSpeed);
            Assert.True(to >= from ? next <= to : next >= to, $"step {i} passed the target: {next}");
            // Distance per step times 60 is speed per second.
            fastest = MathF.Max(fastest, MathF.Abs(next - value) * 60);
            value = next;
        }

        // The float is a tolerance, not a number of digits. At 20 a second a distance of 100 needs
        // at least 5 seconds, which fits in the 10 simulated.
        Assert.Equal(to, value, 0.01f);
        // The limit holds the speed down; without one a spring of 0.3 s covers 100 much faster than 20 a second.
        Assert.True(float.IsInfinity(maxSpeed) ? MathF.Abs(to - from) == 0 || fastest > 100 : fastest <= maxSpeed * 1.01f, $"fastest {fastest} a second");
    }
}
