using System.Runtime.CompilerServices;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Audio;

/// <summary>
/// Keeps the time of every voice of one engine loop, at the end of each frame by unscaled time
/// times pitch, and ends the ones that ran out. Without a device (headless, or no sound card)
/// it is silent but keeps the same time, so sounds still start and end when they would; that
/// is said once in the log, not at every sound.
/// </summary>
public sealed class AudioMixer
{
    private static readonly ConditionalWeakTable<EngineLoop, AudioMixer> Mixers = new();
    private static int _silentNoted;

    private readonly List<AudioVoice> _voices = [];
    private readonly EngineLoop _loop;

    private AudioMixer(EngineLoop loop)
    {
        _loop = loop;
        loop.FrameEnded += OnFrameEnded;
    }

    /// <summary>The sound backend, or none for a silent mixer.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Voices sounding now, one-shots included.</summary>
    public int VoiceCount => _voices.Count;

    public static AudioMixer Of(EngineLoop loop) => Mixers.GetValue(loop, l => new AudioMixer(l));

    /// <summary>
    /// Says once per process that sound is silent and why; a backend that could not open its
    /// device says it here, so the first sound does not say it again.
    /// </summary>
    public static void NoteSilent(string why)
    {
        if (Interlocked.Exchange(ref _silentNoted, 1) == 0)
            EngineConsole.Log(LogKind.Warning, $"audio: {why}; sounds keep their time silently");
    }

    internal void Start(AudioVoice voice)
    {
        _voices.Add(voice);
        var device = Device;
        if (device is null)
        {
            NoteSilent("no sound device");
            return;
        }
        voice.Handle = Guard(() => device.Start(voice.Clip, (float)voice.Time, voice.Volume, voice.Pitch, voice.Loop));
    }

    internal void Changed(AudioVoice voice)
    {
        if (voice.Handle is { } h && Device is { } d) Guard(() => d.Set(h, voice.Volume, voice.Pitch, voice.Paused));
    }

    internal void Seek(AudioVoice voice, double time)
    {
        voice.Time = Math.Clamp(time, 0, voice.Clip.Length);
        if (voice.Handle is { } h && Device is { } d) Guard(() => d.Seek(h, (float)voice.Time));
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.Ended) return;
        voice.Ended = true;
        _voices.Remove(voice);
        if (voice.Handle is { } h && Device is { } d) Guard(() => d.Stop(h));
        voice.Handle = null;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> of real time; the frame loop calls this with the unscaled frame time.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            v.Time += seconds * v.Pitch;
            var length = v.Clip.Length;
            // Frame times are floats; a microsecond short of the end is the end.
            if (v.Time + 1e-6 < length) continue;
            if (v.Loop && length > 0) v.Time %= length;
            else
            {
                v.Time = length;
                Stop(v);
                v.Source?.VoiceEnded(v);
            }
        }
        if (Device is { } d) Guard(d.Update);
    }

    private void OnFrameEnded() => Advance(_loop.Clock.UnscaledDeltaTime);

    // A backend that fails must not take the frame with it, nor make the sound stop keeping time.
    private static object? Guard(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            EngineConsole.Log(LogKind.Exception, "audio: the sound device failed: " + e.Message, e.StackTrace);
            return null;
        }
    }

    private static void Guard(Action call) => Guard(() => { call(); return null; });
}
