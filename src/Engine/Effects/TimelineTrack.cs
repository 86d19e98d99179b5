namespace Moonhost.Engine.Effects;

/// <summary>A track bound to the object at <see cref="Path"/> below the director (slash-separated names), with its clips in time order.</summary>
public sealed record TimelineTrack(TimelineTrackKind Kind, string Path, IReadOnlyList<TimelineClip> Clips)
{
    /// <summary>The clip covering <paramref name="time"/>, or null.</summary>
    public TimelineClip? At(double time)
    {
        foreach (var c in Clips)
        {
            if (time >= c.Start && time < c.End) return c;
        }
        return null;
    }
}
