using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch, looping, a time to read and set, play, pause,
/// stop, and one-shots that sound over the main clip until they end. Time runs in the loop's
/// <see cref="AudioMixer"/>, which plays through the sound device when there is one. A disabled
/// or destroyed source falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = [];
    private AudioVoice? _voice;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get;
        set
        {
            field = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    } = 1f;

    /// <summary>Speed and pitch together, 0 (stands still) to 3.</summary>
    public float Pitch
    {
        get;
        set
        {
            field = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f);
            Refresh();
        }
    } = 1f;

    public bool Loop
    {
        get;
        set
        {
            field = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    public bool Mute
    {
        get;
        set
        {
            field = value;
            Refresh();
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds into the main clip; setting it moves playback (or where the next play starts).</summary>
    [TemplateIgnore]
    public float Time
    {
        get => _voice is { } v ? (float)v.Time : _startAt;
        set
        {
            var t = float.IsNaN(value) ? 0 : Math.Max(0, value);
            if (_voice is { } v) Mixer?.Seek(v, t);
            else _startAt = Clip is { } c ? Math.Min(t, c.Length) : t;
        }
    }

    [TemplateIgnore]
    public bool IsPlaying => (_voice is { Paused: false }) || _oneShots.Count > 0;

    private float _startAt;

    private AudioMixer? Mixer => Owner is { } o ? AudioMixer.Of(o.Loop) : null;

    /// <summary>Plays the clip from the start (or from a time set while stopped), replacing what the source played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is not { IsDestroyed: false } clip || Mixer is not { } mixer || !IsActiveAndEnabled) return;
        _voice = new AudioVoice(this, clip, oneShot: false) { Time = _startAt, Loop = Loop, Pitch = Pitch, Volume = Loud(1) };
        _startAt = 0;
        mixer.Start(_voice);
    }

    public void Pause()
    {
        if (_voice is null || _voice.Paused) return;
        _voice.Paused = true;
        Mixer?.Changed(_voice);
    }

    public void UnPause()
    {
        if (_voice is not { Paused: true }) return;
        _voice.Paused = false;
        Mixer?.Changed(_voice);
    }

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) Mixer?.Stop(v);
        _oneShots.Clear();
        _startAt = 0;
    }

    /// <summary>Sounds <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed || Mixer is not { } mixer || !IsActiveAndEnabled) return;
        var voice = new AudioVoice(this, clip, oneShot: true) { Pitch = Pitch, Volume = Loud(volumeScale) };
        _oneShots.Add(voice);
        mixer.Start(voice);
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        if (voice == _voice) _voice = null;
        else _oneShots.Remove(voice);
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null && _voice is null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (_voice is null) return;
        Mixer?.Stop(_voice);
        _voice = null;
    }

    private float Loud(float scale) => Mute ? 0 : Volume * Math.Clamp(float.IsNaN(scale) ? 0 : scale, 0f, 1f);

    private void Refresh()
    {
        if (Mixer is not { } mixer) return;
        if (_voice is not null)
        {
            _voice.Volume = Loud(1);
            _voice.Pitch = Pitch;
            mixer.Changed(_voice);
        }
        foreach (var v in _oneShots)
        {
            v.Pitch = Pitch;
            mixer.Changed(v);
        }
    }
}
