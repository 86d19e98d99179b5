namespace Moonhost.Engine.Assets;

/// <summary>
/// Sound as stored (WAV or Ogg Vorbis): its format facts at load, its samples decoded on demand;
/// or made from samples (<see cref="Create"/>), read and written through <see cref="GetData"/>
/// and <see cref="SetData"/>. The audio backend plays from <see cref="Data"/>, which for a clip
/// made from samples is a WAV written when first asked for after a change.
/// </summary>
public sealed class AudioClip : Asset
{
    private byte[]? _data;
    private float[]? _samples;

    public AudioClip(string name, byte[] data)
        : base(name)
    {
        this._data = data ?? throw new ArgumentNullException(nameof(data));
        Info = AudioDecoder.ReadInfo(data);
    }

    private AudioClip(string name, AudioData info, float[] samples)
        : base(name)
    {
        Info = info;
        _samples = samples;
    }

    public AudioData Info { get; }

    public int Channels => Info.Channels;

    public int Frequency => Info.Frequency;

    public long Samples => Info.SampleFrames;

    public float Length => (float)Info.LengthSeconds;

    /// <summary>Counts changes to the samples, so a backend knows to load the clip again.</summary>
    public int Revision { get; private set; }

    public ReadOnlySpan<byte> Data => _data ??= WavWriter.Float32(_samples!, Info.Channels, Info.Frequency);

    /// <summary>
    /// A silent clip of <paramref name="lengthSamples"/> sample frames to fill with <see cref="SetData"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Length, channel count or rate outside what the decoder also accepts.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lengthSamples, AudioDecoder.MaxSampleFrames);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "1000 to 384000 Hz");
        return new AudioClip(name, new AudioData(AudioFormat.Wav, channels, frequency, lengthSamples), new float[(long)lengthSamples * channels]);
    }

    /// <summary>Interleaved samples in -1..1, decoded on first use and kept.</summary>
    public float[] GetSamples() => _samples ??= AudioDecoder.DecodeSamples(_data!);

    /// <summary>
    /// Copies interleaved samples from sample frame <paramref name="offsetSamples"/> into
    /// <paramref name="data"/>, as many as fit; false when the offset is outside the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var samples = GetSamples();
        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > samples.Length) return false;
        var count = (int)Math.Min(data.Length, samples.Length - start);
        Array.Copy(samples, start, data, 0, count);
        return true;
    }

    /// <summary>
    /// Writes interleaved samples from sample frame <paramref name="offsetSamples"/>, clamped to
    /// -1..1; what would run past the end is left out. False when the offset is outside the clip.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var samples = GetSamples();
        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > samples.Length) return false;
        var count = (int)Math.Min(data.Length, samples.Length - start);
        for (var i = 0; i < count; i++)
        {
            var s = data[i];
            samples[start + i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
        _data = null;
        Revision++;
        return true;
    }

    internal object? BackendHandle { get; set; }
}
