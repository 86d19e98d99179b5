using System.Buffers.Binary;
using Moonhost.Engine.Assets;

namespace Script.Util;

/// <summary>
/// Sound as 16-bit little-endian PCM, the form voice messages travel in. Samples outside -1..1
/// are clamped, not wrapped: a wrapped loud sample would become a click of the opposite sign.
/// </summary>
internal static class Pcm16
{
    public const int Frequency = 44100;
    public const string ClipName = "sound";

    /// <summary>Every sample of the clip (interleaved, as stored) as two bytes.</summary>
    public static byte[] FromClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.GetSamples();
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToInt16(samples[i]));
        }

        return bytes;
    }

    /// <summary>A mono clip with one sample per two bytes; an odd last byte is not a sample.</summary>
    public static AudioClip ToClip(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var samples = new float[data.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(i * 2)) / 32767f;
        }

        var clip = AudioClip.Create(ClipName, samples.Length, 1, Frequency);
        clip.SetData(samples, 0);
        return clip;
    }

    // Truncated toward zero like a plain cast, after clamping so 1.5 stays the loudest sample.
    internal static short ToInt16(float sample) =>
        float.IsNaN(sample) ? (short)0 : (short)Math.Clamp(MathF.Truncate(sample * 32767f), short.MinValue, short.MaxValue);
}
