namespace Moonhost.Engine.Assets;

/// <summary>
/// Sound as stored (WAV or Ogg Vorbis): its format facts at load, its samples decoded on demand.
/// The audio backend plays from the stored bytes.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] _data;
    private float[]? _samples;

    public AudioClip(string name, byte[] data)
        : base(name)
    {
        this._data = data ?? throw new ArgumentNullException(nameof(data));
        Info = AudioDecoder.ReadInfo(data);
    }

    public AudioData Info { get; }

    public int Channels => Info.Channels;

    public int Frequency => Info.Frequency;

    public long Samples => Info.SampleFrames;

    public float Length => (float)Info.LengthSeconds;

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>Interleaved samples in -1..1, decoded on first use and kept.</summary>
    public float[] GetSamples() => _samples ??= AudioDecoder.DecodeSamples(_data);

    internal object? BackendHandle { get; set; }
}
