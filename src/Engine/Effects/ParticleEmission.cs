namespace Moonhost.Engine.Effects;

/// <summary>
/// Decides when particles are born: a steady rate and timed bursts, over emission time (seconds
/// since the start delay ran out). Births are counted from where the rate last changed, so the
/// same span of time gives the same births however it is cut into steps.
/// </summary>
internal sealed class ParticleEmission
{
    // Frame times are floats: fifty steps of 0.02 add up to a hair under 1. Within a microsecond counts as reached.
    internal const double Slack = 1e-6;

    private double _rateOrigin;
    private long _rateCount;
    private float _rate = float.NaN;

    public void Reset()
    {
        _rateOrigin = 0;
        _rateCount = 0;
        _rate = float.NaN;
    }

    /// <summary>
    /// Calls <paramref name="spawn"/> with the emission time of each birth in [e0, e1), rate first,
    /// then each burst. Births before <paramref name="skipBefore"/> would be dead by e1 and are
    /// passed over without being counted out one by one; a spawn that answers false (the system
    /// is full) ends the source.
    /// </summary>
    public void Run(ParticleSystem system, double e0, double e1, double skipBefore, Func<ParticleSystem, double, bool> spawn)
    {
        if (e1 <= e0) return;
        Rate(system, e0, e1, skipBefore, spawn);
        foreach (var burst in system.Bursts)
        {
            if (burst is not null) Burst(system, burst, Math.Max(e0, skipBefore), e1, spawn);
        }
    }

    private void Rate(ParticleSystem system, double e0, double e1, double skipBefore, Func<ParticleSystem, double, bool> spawn)
    {
        var rate = Math.Max(0f, system.EmissionRate);
        if (rate != _rate)
        {
            _rateCount = 0;
            _rateOrigin = e0;
            _rate = rate;
        }
        if (rate <= 0 || float.IsInfinity(rate)) return;
        var due = (long)Math.Floor((e1 - _rateOrigin + Slack) * rate);
        var skipped = (long)Math.Ceiling((skipBefore - _rateOrigin) * rate) - 1;
        if (skipped > _rateCount) _rateCount = Math.Min(skipped, due);
        var full = false;
        while (_rateCount < due)
        {
            _rateCount++;
            if (!full) full = !spawn(system, _rateOrigin + _rateCount / (double)rate);
            // Keep counting so the births stay in step, but no further than what is due now.
            if (full)
            {
                _rateCount = due;
                break;
            }
        }
    }

    private static void Burst(ParticleSystem system, ParticleBurst burst, double e0, double e1, Func<ParticleSystem, double, bool> spawn)
    {
        if (e1 <= e0 || burst.Count <= 0) return;
        var duration = Math.Max(1e-3, system.Duration);
        var interval = Math.Max(1e-3, burst.Interval);
        var firstCycle = system.Looping ? (long)Math.Floor(e0 / duration) : 0;
        var lastCycle = system.Looping ? (long)Math.Floor((e1 + Slack) / duration) : 0;
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * duration;
            var first = Math.Max(0, (long)Math.Ceiling((e0 - start - burst.Time) / interval));
            for (var r = first; burst.Cycles <= 0 || r < burst.Cycles; r++)
            {
                var at = burst.Time + r * interval;
                if (at >= duration) break;
                var t = start + at;
                if (t >= e1 + Slack) break;
                // Both ends move by the slack, so a burst on a step boundary falls in exactly one step.
                if (e0 > 0 && t < e0 + Slack) continue;
                for (var i = 0; i < burst.Count; i++)
                {
                    if (!spawn(system, t)) return;
                }
            }
        }
    }
}
