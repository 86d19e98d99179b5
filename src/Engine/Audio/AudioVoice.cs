using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Audio;

/// <summary>One clip sounding: where it is, how loud, how fast, and the device's handle for it.</summary>
internal sealed class AudioVoice(AudioSource? source, AudioClip clip, bool oneShot)
{
    public AudioSource? Source { get; } = source;

    public AudioClip Clip { get; } = clip;

    public bool OneShot { get; } = oneShot;

    public double Time { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Paused { get; set; }

    public bool Ended { get; set; }

    public object? Handle { get; set; }
}
