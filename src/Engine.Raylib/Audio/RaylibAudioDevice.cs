using Moonhost.Engine.Assets;
using Moonhost.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.Audio;

/// <summary>
/// Plays the mixer's voices through Raylib's audio, one music stream per voice (streams can
/// seek and loop). The mixer keeps the time; this only follows it. Opened once per process;
/// where there is no sound device the mixer stays silent and says so once.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Raylib_cs.Music> _streams = [];

    private RaylibAudioDevice()
    {
    }

    /// <summary>A device on the machine's sound output, or null (logged once) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
            AudioMixer.NoteSilent("the sound device did not open");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            AudioMixer.NoteSilent("no sound library here");
        }
        return null;
    }

    public object? Start(AudioClip clip, float time, float volume, float pitch, bool loop)
    {
        var music = RL.LoadMusicStreamFromMemory(".wav", clip.Data.ToArray());
        if (music.FrameCount == 0) return null;
        music.Looping = loop;
        RL.SetMusicVolume(music, volume);
        RL.SetMusicPitch(music, Math.Max(0.01f, pitch));
        RL.PlayMusicStream(music);
        if (time > 0) RL.SeekMusicStream(music, time);
        _streams.Add(music);
        return new Handle(music);
    }

    public void Set(object voice, float volume, float pitch, bool paused)
    {
        var music = ((Handle)voice).Music;
        RL.SetMusicVolume(music, volume);
        RL.SetMusicPitch(music, Math.Max(0.01f, pitch));
        if (paused) RL.PauseMusicStream(music);
        else RL.ResumeMusicStream(music);
    }

    public void Seek(object voice, float time) => RL.SeekMusicStream(((Handle)voice).Music, time);

    public void Stop(object voice)
    {
        var music = ((Handle)voice).Music;
        RL.StopMusicStream(music);
        RL.UnloadMusicStream(music);
        _streams.RemoveAll(m => m.Stream.Buffer == music.Stream.Buffer);
    }

    public void Update()
    {
        foreach (var music in _streams) RL.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        foreach (var music in _streams) RL.UnloadMusicStream(music);
        _streams.Clear();
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }

    private sealed record Handle(Raylib_cs.Music Music);
}
