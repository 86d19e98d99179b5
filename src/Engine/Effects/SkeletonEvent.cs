namespace Moonhost.Engine.Effects;

/// <summary>A named moment of an animation, reported when playback passes it.</summary>
public sealed record SkeletonEvent(float Time, string Name);
