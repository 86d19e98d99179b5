namespace Moonhost.Engine;

/// <summary>
/// Sound as stored (WAV or Ogg Vorbis): its format facts at load, its samples decoded on demand.
/// The audio backend plays from the stored bytes.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] data;
    private float[]? samples;

    public AudioClip(string name, byte[] data)
        : base(name)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        Info = AudioDecoder.ReadInfo(data);
    }

    public AudioData Info { get; }

    public int Channels => Info.Channels;

    public int Frequency => Info.Frequency;

    public long Samples => Info.SampleFrames;

    public float Length => (float)Info.LengthSeconds;

    public ReadOnlySpan<byte> Data => data;

    /// <summary>Interleaved samples in -1..1, decoded on first use and kept.</summary>
    public float[] GetSamples() => samples ??= AudioDecoder.DecodeSamples(data);

    internal object? BackendHandle { get; set; }
}
