namespace Moonhost.Engine.Effects;

/// <summary>An animation set or queued on a track: whether it loops, when it starts after the one before, and how far it has played.</summary>
public sealed class SkeletalTrackEntry
{
    internal SkeletalTrackEntry(int track, SkeletonAnimation animation, bool loop, float delay)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public string Name => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>For a queued entry: seconds after the previous one started (0 or less: that far before it ends).</summary>
    public float Delay { get; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Where the animation stands: the track time, wrapped when looping, held at the end when not.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    internal int CompletedLoops { get; set; }
}
