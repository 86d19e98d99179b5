using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Effects;

/// <summary>
/// Plays a <see cref="Timeline"/> on the objects below its own: activation tracks show their
/// object while a clip covers the time and hide it otherwise; clip tracks play the named clip
/// of the object's clip player at the clip's local time. The director's graph has one root
/// playable (index 0), whose speed scales time.
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    private Timeline? _timeline;
    private double _speed = 1;
    private bool _playing;
    private readonly Dictionary<TimelineTrack, TimelineClip?> _active = [];

    public TextAsset? TimelineFile { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public TimelineWrap Wrap { get; set; } = TimelineWrap.None;

    [TemplateIgnore]
    public double Time { get; set; }

    [TemplateIgnore]
    public double Duration => Asset?.Duration ?? 0;

    [TemplateIgnore]
    public bool IsPlaying => _playing;

    /// <summary>The timeline played; set directly, or read from <see cref="TimelineFile"/> on first need.</summary>
    [TemplateIgnore]
    public Timeline? Asset
    {
        get => _timeline ??= TimelineFile is { IsDestroyed: false } f ? Timeline.Parse(f.Name + ".json", f.Data.Span) : null;
        set
        {
            _timeline = value;
            _active.Clear();
        }
    }

    /// <summary>The root playables of the graph; there is one.</summary>
    [TemplateIgnore]
    public int RootPlayableCount => 1;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not 0.</exception>
    public double GetRootPlayableSpeed(int index) => index == 0 ? _speed : throw NoRoot(index);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not 0.</exception>
    public void SetRootPlayableSpeed(int index, double speed)
    {
        if (index != 0) throw NoRoot(index);
        _speed = double.IsFinite(speed) ? speed : 1;
    }

    public void Play()
    {
        _playing = true;
        Evaluate();
    }

    public void Pause() => _playing = false;

    public void Stop()
    {
        _playing = false;
        Time = 0;
        Release();
    }

    /// <summary>Shows the objects as the timeline has them at <see cref="Time"/>.</summary>
    public void Evaluate()
    {
        if (Asset is not { } timeline) return;
        foreach (var track in timeline.Tracks)
        {
            var clip = track.At(Time);
            var target = SceneObject.Transform.Find(track.Path)?.SceneObject;
            _active.TryGetValue(track, out var was);
            if (target is null)
            {
                continue;
            }
            if (track.Kind == TimelineTrackKind.Activation)
            {
                if (target.ActiveSelf != (clip is not null)) target.SetActive(clip is not null);
            }
            else if (target.GetComponent<ClipPlayer>() is { } player)
            {
                if (was is not null && was != clip && was.Clip is { } old) player.Stop(old);
                if (clip?.Clip is { } name && player.GetState(name) is { } state)
                {
                    if (!state.Enabled) player.Play(name);
                    state.Time = (float)(Time - clip.Start);
                    player.Sample();
                }
            }
            _active[track] = clip;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (!_playing || Asset is not { } timeline) return;
        Time += SceneObject.Loop.Clock.DeltaTime * _speed;
        if (Time >= timeline.Duration)
        {
            switch (Wrap)
            {
                case TimelineWrap.Loop when timeline.Duration > 0:
                    Time %= timeline.Duration;
                    break;
                case TimelineWrap.Hold:
                    Time = timeline.Duration;
                    break;
                default:
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    // At the end a director lets go: clip tracks stop their clips, activation tracks hide their objects.
    private void Release()
    {
        if (Asset is not { } timeline) return;
        foreach (var track in timeline.Tracks)
        {
            var target = SceneObject.Transform.Find(track.Path)?.SceneObject;
            if (target is null) continue;
            if (track.Kind == TimelineTrackKind.Activation) target.SetActive(false);
            else if (_active.GetValueOrDefault(track)?.Clip is { } name) target.GetComponent<ClipPlayer>()?.Stop(name);
        }
        _active.Clear();
    }

    private static ArgumentOutOfRangeException NoRoot(int index) =>
        new(nameof(index), index, "the timeline's graph has one root playable, index 0");
}
