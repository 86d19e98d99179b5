/*
 * Checks how audio sources keep time, loop, pause, seek and release their voices, and how clips
 * are built from samples. Source makes a configured speaker on the loop held by the test instance,
 * and the tests then step that loop frame by frame. As one step is 0.02 s, expected times follow
 * from the step count, with no real sound or waiting involved. The clip tests need no loop and
 * work on AudioClip directly.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Audio;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Audio;

/// <summary>Sources on the silent mixer of a headless loop, stepped by hand.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so voices left by one case cannot be counted
    /// in another.
    /// </summary>
    private readonly TestLoop _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Returns a source that is not yet playing. PlayOnAwake is cleared and setup applied before
    /// the step, so the first frame already sees the final settings.
    /// </summary>
    private AudioSource Source(float seconds, Action<AudioSource>? setup = null)
    {
        var source = _test.Create("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("tone", (int)(seconds * 8000), 1, 8000);
        setup?.Invoke(source);
        _test.Step();
        return source;
    }

    [Fact]
    public void The_silent_mixer_ends_a_clip_at_its_length()
    {
        var source = Source(1.0f);
        source.Play();
        // 49 steps of 0.02 s reach 0.98 s; the fiftieth reaches the 1 s length and frees the
        // voice.
        _test.Steps(49);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.98, source.Time, 3);
        _test.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.Of(_test.Loop).VoiceCount);
    }

    [Theory]
    // pitch, frames of 0.02 s until a 1 s clip ends
    [InlineData(2f, 25)]
    [InlineData(0.5f, 100)]
    public void Pitch_speeds_time_up_and_slows_it_down(float pitch, int frames)
    {
        // Clip time moves by 0.02 s times the pitch: 1 / 0.04 = 25 frames at pitch 2, 1 / 0.01 =
        // 100 at 0.5.
        var source = Source(1.0f, s => s.Pitch = pitch);
        source.Play();
        _test.Steps(frames - 1);
        Assert.True(source.IsPlaying);
        _test.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_wraps_pausing_holds_and_setting_time_seeks()
    {
        var source = Source(0.5f, s => s.Loop = true);
        source.Play();
        // 0.6 s of play in a 0.5 s loop wraps to 0.1 s.
        _test.Steps(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1, source.Time, 3);

        source.Pause();
        _test.Steps(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1, source.Time, 3);
        source.UnPause();
        source.Time = 0.4f;
        _test.Step();
        Assert.Equal(0.42, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_a_disabled_source_falls_silent()
    {
        var source = Source(1.0f);
        source.Play();
        // 800 samples at 8000 Hz last 0.1 s, so five steps end the one-shot while the clip plays
        // on.
        source.PlayOneShot(AudioClip.Create("blip", 800, 1, 8000));
        Assert.Equal(2, AudioMixer.Of(_test.Loop).VoiceCount);
        _test.Steps(5);
        Assert.Equal(1, AudioMixer.Of(_test.Loop).VoiceCount);
        source.PlayOneShot(AudioClip.Create("blip", 800, 1, 8000));
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.Of(_test.Loop).VoiceCount);
    }

    [Fact]
    public void A_clip_made_from_samples_reads_back_and_writes_a_wav_the_decoder_reads()
    {
        var clip = AudioClip.Create("made", 4, 2, 44100);
        // The offset counts frames, not single samples: six stereo values fill frames 1 to 3 and
        // leave frame 0 silent. 2 is clamped to 1 and NaN becomes 0.
        Assert.True(clip.SetData([0.5f, -0.25f, 2f, float.NaN, 1f, -1f], 1));
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal([0, 0, 0.5f, -0.25f, 1f, 0f, 1f, -1f], back);
        // Frame 5 lies past the end of a four-frame clip, so the write is refused with false, not
        // an exception.
        Assert.False(clip.SetData([1f], 5));

        var decoded = new AudioClip("wav", clip.Data.ToArray());
        Assert.Equal((2, 44100, 4L), (decoded.Channels, decoded.Frequency, decoded.Samples));
        Assert.Equal(back, decoded.GetSamples());
    }

    [Theory]
    [InlineData(-1, 1, 44100)]
    [InlineData(10, 0, 44100)]
    [InlineData(10, 9, 44100)]
    [InlineData(10, 1, 10)]
    [InlineData(int.MaxValue, 1, 44100)]
    public void A_clip_outside_what_can_be_played_is_refused(int length, int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", length, channels, frequency));
}
