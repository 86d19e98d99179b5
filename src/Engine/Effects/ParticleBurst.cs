namespace Moonhost.Engine.Effects;

/// <summary>
/// A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the
/// system, repeated <see cref="Cycles"/> times (0: every interval while the cycle lasts)
/// <see cref="Interval"/> seconds apart.
/// </summary>
public sealed record ParticleBurst
{
    public float Time { get; set; }

    public int Count { get; set; } = 10;

    public int Cycles { get; set; } = 1;

    public float Interval { get; set; } = 0.01f;
}
