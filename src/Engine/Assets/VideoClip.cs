namespace Moonhost.Engine.Assets;

/// <summary>
/// A video file and what we know of it without decoding: its container format and size. The
/// engine has no video decoder; <see cref="VideoPlayer"/> keeps play state but draws nothing.
/// </summary>
public sealed class VideoClip : Asset
{
    private readonly byte[] _data;

    public VideoClip(string name, byte[] data)
        : base(name)
    {
        this._data = data ?? throw new ArgumentNullException(nameof(data));
        Format = Sniff(data);
    }

    /// <summary>"mp4", "webm", "ogv" or "unknown".</summary>
    public string Format { get; }

    public long Size => _data.Length;

    /// <summary>Length in seconds when known; 0 here, since nothing reads the stream.</summary>
    public double Length => 0;

    public ReadOnlySpan<byte> Data => _data;

    private static string Sniff(byte[] d)
    {
        if (d.Length >= 8 && d.AsSpan(4, 4).SequenceEqual("ftyp"u8)) return "mp4";
        if (d.Length >= 4 && d[0] == 0x1A && d[1] == 0x45 && d[2] == 0xDF && d[3] == 0xA3) return "webm";
        if (d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8)) return "ogv";
        return "unknown";
    }
}
