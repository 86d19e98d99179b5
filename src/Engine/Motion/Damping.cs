namespace Moonhost.Engine.Motion;

/// <summary>Springs that settle on a target without overshooting it.</summary>
public static class Damping
{
    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/> that arrives in about <paramref name="smoothTime"/> seconds,
    /// its speed kept in <paramref name="velocity"/> between steps and limited to <paramref name="maxSpeed"/>.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float goal = target;
        if (maxSpeed < float.PositiveInfinity)
        {
            // A far target is brought nearer, so no step is faster than the limit.
            float maxChange = MathF.Max(0, maxSpeed) * smoothTime;
            change = Math.Clamp(change, -maxChange, maxChange);
            goal = current - change;
        }

        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = goal + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
