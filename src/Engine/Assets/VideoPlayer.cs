using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Holds a clip, the camera it would draw onto and play state, so scripts and screens that use
/// a video work unchanged. There is no decoder: no frame is ever drawn, time advances while playing.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? Clip { get; set; }

    /// <summary>The camera the video would be shown on (its own object's camera component when set from a template).</summary>
    public Component? TargetCamera { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    [TemplateIgnore]
    public bool IsPlaying { get; private set; }

    [TemplateIgnore]
    public bool IsPaused { get; private set; }

    [TemplateIgnore]
    public double Time { get; set; }

    public EngineEvent PlayStarted { get; set; } = new();

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => IsPlaying = false;

    public void Play()
    {
        if (!IsPlaying) PlayStarted.Invoke();
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    protected override void Update()
    {
        if (IsPlaying) Time += SceneObject.Loop.Clock.DeltaTime;
    }
}
