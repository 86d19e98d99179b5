namespace Moonhost.Engine.Effects;

/// <summary>
/// The tracks of a posed skeleton: each plays one entry and holds a queue after it. Stepping
/// moves the entries on, reports each completed pass of an animation (every loop, or the end
/// of a one-off) and each event passed, and starts queued entries when their delay is reached.
/// Tracks pose in index order, a higher one over a lower one.
/// </summary>
public sealed class SkeletalTracks
{
    public const int MaxTracks = 16;
    public const int MaxQueued = 64;

    private readonly SkeletonData _data;
    private readonly SkeletalTrackEntry?[] _current = new SkeletalTrackEntry?[MaxTracks];
    private readonly Queue<SkeletalTrackEntry>[] _queued = new Queue<SkeletalTrackEntry>[MaxTracks];

    public SkeletalTracks(SkeletonData data)
    {
        _data = data;
        for (var i = 0; i < MaxTracks; i++) _queued[i] = new Queue<SkeletalTrackEntry>();
    }

    public SkeletalTrackEntry? Current(int track) => ValidTrack(track) ? _current[track] : null;

    /// <summary>Plays <paramref name="name"/> on the track at once, dropping what played and what was queued.</summary>
    /// <exception cref="ArgumentException">The skeleton has no such animation, or the track is outside 0 to 15.</exception>
    public SkeletalTrackEntry Set(int track, string name, bool loop)
    {
        var entry = new SkeletalTrackEntry(CheckTrack(track), Find(name), loop, 0);
        _queued[track].Clear();
        _current[track] = entry;
        return entry;
    }

    /// <summary>Queues <paramref name="name"/> after the last entry of the track (or plays it now on an empty one).</summary>
    public SkeletalTrackEntry Add(int track, string name, bool loop, float delay)
    {
        var entry = new SkeletalTrackEntry(CheckTrack(track), Find(name), loop, float.IsFinite(delay) ? delay : 0);
        if (_current[track] is null) _current[track] = entry;
        else if (_queued[track].Count >= MaxQueued) throw new InvalidOperationException($"track {track} already has {MaxQueued} animations queued");
        else _queued[track].Enqueue(entry);
        return entry;
    }

    public void Clear(int track)
    {
        if (!ValidTrack(track)) return;
        _current[track] = null;
        _queued[track].Clear();
    }

    public void ClearAll()
    {
        for (var i = 0; i < MaxTracks; i++) Clear(i);
    }

    public void Step(float dt, Action<SkeletalTrackEntry>? complete, Action<SkeletalTrackEntry, SkeletonEvent>? fired)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        for (var t = 0; t < MaxTracks; t++)
        {
            if (_current[t] is not { } entry) continue;
            var before = entry.TrackTime;
            entry.TrackTime += dt * entry.TimeScale;
            Report(entry, before, complete, fired);
            if (_queued[t].TryPeek(out var next) && entry.TrackTime >= StartOf(entry, next))
            {
                var over = entry.TrackTime - StartOf(entry, next);
                _queued[t].Dequeue();
                _current[t] = next;
                next.TrackTime = 0;
                Report(next, 0, complete, fired);
                next.TrackTime = over;
            }
        }
    }

    public void Apply(SkeletonPose pose)
    {
        pose.ResetLocals();
        foreach (var entry in _current)
        {
            if (entry is not null) pose.Apply(entry.Animation, entry.AnimationTime);
        }
        pose.UpdateWorld();
    }

    private static float StartOf(SkeletalTrackEntry current, SkeletalTrackEntry next) =>
        next.Delay > 0 ? next.Delay : Math.Max(0, current.Animation.Duration + next.Delay);

    // Events between the two times, then a completion for each pass the entry finished.
    private static void Report(SkeletalTrackEntry entry, float before, Action<SkeletalTrackEntry>? complete, Action<SkeletalTrackEntry, SkeletonEvent>? fired)
    {
        var d = entry.Animation.Duration;
        if (d <= 0)
        {
            if (entry.CompletedLoops == 0 && entry.TrackTime > 0)
            {
                entry.CompletedLoops = 1;
                complete?.Invoke(entry);
            }
            return;
        }
        if (fired is not null && entry.Animation.Events.Count > 0)
        {
            var passes = entry.Loop ? (int)Math.Min(4, Math.Floor(entry.TrackTime / d) - Math.Floor(before / d)) : 0;
            for (var p = 0; p <= passes; p++)
            {
                var start = (float)(Math.Floor(before / d) + p) * d;
                foreach (var e in entry.Animation.Events)
                {
                    var at = start + e.Time;
                    if (at >= before && at < entry.TrackTime && (entry.Loop || e.Time <= d)) fired(entry, e);
                }
            }
        }
        var done = entry.Loop ? (int)Math.Min(int.MaxValue, Math.Floor(entry.TrackTime / d)) : (entry.TrackTime >= d ? 1 : 0);
        while (entry.CompletedLoops < done)
        {
            entry.CompletedLoops++;
            complete?.Invoke(entry);
            if (entry.CompletedLoops + 4 < done) entry.CompletedLoops = done - 1;
        }
    }

    private SkeletonAnimation Find(string name) =>
        _data.FindAnimation(name ?? "") ?? throw new ArgumentException($"skeleton \"{_data.Name}\" has no animation \"{name}\"", nameof(name));

    private static bool ValidTrack(int track) => (uint)track < MaxTracks;

    private static int CheckTrack(int track) =>
        ValidTrack(track) ? track : throw new ArgumentOutOfRangeException(nameof(track), track, $"tracks are 0 to {MaxTracks - 1}");
}
