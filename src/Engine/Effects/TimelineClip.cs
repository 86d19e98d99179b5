namespace Moonhost.Engine.Effects;

/// <summary>A span of a track: from <see cref="Start"/> for <see cref="Duration"/> seconds; for a clip track, the clip player's clip to play.</summary>
public sealed record TimelineClip(float Start, float Duration, string? Clip)
{
    public float End => Start + Duration;
}
