namespace Moonhost.Engine.Effects;

/// <summary>One animation of a skeleton: its length (the last key or event, unless given) and its timelines and events.</summary>
public sealed class SkeletonAnimation(string name, float duration, IReadOnlyList<SkeletonTimeline> timelines, IReadOnlyList<SkeletonEvent> events)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public IReadOnlyList<SkeletonTimeline> Timelines => TimelineArray;

    /// <summary>The timelines as an array, which posing walks every frame without an enumerator.</summary>
    internal SkeletonTimeline[] TimelineArray { get; } = [.. timelines];

    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; } = events;
}
