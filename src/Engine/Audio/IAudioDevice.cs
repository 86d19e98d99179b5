using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Audio;

/// <summary>
/// What a sound backend does for the mixer, which keeps every voice's time itself: start a
/// clip at a time, follow changes of volume, pitch and pause, move to a time, stop. A device
/// that cannot start a voice returns null; the voice then goes on silently.
/// </summary>
public interface IAudioDevice
{
    object? Start(AudioClip clip, float time, float volume, float pitch, bool loop);

    void Set(object voice, float volume, float pitch, bool paused);

    void Seek(object voice, float time);

    void Stop(object voice);

    /// <summary>Once a frame, after the mixer has moved its voices on.</summary>
    void Update();
}
