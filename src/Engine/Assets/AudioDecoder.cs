/*
 * Tells WAV from Ogg Vorbis by the leading bytes, not by a file name, and yields either header
 * facts or interleaved float samples. ReadInfo and DecodeSamples share no state: each takes the
 * whole file and parses it from the start. For WAV both go through ReadWav, which walks the chunks
 * and returns where the samples lie; for Ogg both open a VorbisReader over the bytes. Unrecognised
 * bytes end in InvalidDataException, the type that BuiltinResources catches and logs.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Reads WAV (PCM 8/16/24/32-bit, float 32-bit) and Ogg Vorbis: the header facts at load, the
/// samples on demand. Audio bytes come from bundles; decoding stops at a fixed number of sample
/// frames so a stream that claims hours of sound cannot exhaust memory.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Ten minutes of 48 kHz audio per channel.</summary>
    public const long MaxSampleFrames = 48000L * 600;

    public static AudioData ReadInfo(byte[] data)
    {
        if (IsWav(data)) return ReadWav(data).Info;
        if (IsOgg(data))
        {
            try
            {
                using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
                if (reader.Channels is < 1 or > 8 || reader.SampleRate is < 1000 or > 384000)
                    throw new InvalidDataException("Ogg Vorbis stream with unusable channel count or rate");
                // A negative total is stored as 0. The total is not held to MaxSampleFrames here,
                // so a very long stream can report more frames than DecodeSamples returns.
                return new AudioData(AudioFormat.OggVorbis, reader.Channels, reader.SampleRate, Math.Max(0, reader.TotalSamples));
            }
            catch (Exception e) when (e is not InvalidDataException)
            {
                // Reader failures are rewrapped so that callers meet one exception type; the range
                // error thrown above already has it and passes with its message unchanged.
                throw new InvalidDataException("Ogg Vorbis stream unreadable: " + e.Message, e);
            }
        }
        throw new InvalidDataException("audio is neither WAV nor Ogg Vorbis");
    }

    /// <summary>Interleaved samples in -1..1.</summary>
    public static float[] DecodeSamples(byte[] data)
    {
        if (IsWav(data)) return DecodeWav(data);
        if (IsOgg(data)) return DecodeOgg(data);
        throw new InvalidDataException("audio is neither WAV nor Ogg Vorbis");
    }

    private static bool IsWav(byte[] d) =>
        d.Length >= 12 && d.AsSpan(0, 4).SequenceEqual("RIFF"u8) && d.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static bool IsOgg(byte[] d) => d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8);

    /// <summary>
    /// DataOffset and DataLength always describe a range inside the file that holds a whole number
    /// of frames, so DecodeWav can slice it without further checks.
    /// </summary>
    private readonly record struct WavLayout(AudioData Info, int Encoding, int Bits, int DataOffset, int DataLength);

    private static WavLayout ReadWav(byte[] d)
    {
        int pos = 12;
        int encoding = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            long available = d.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException("WAV format chunk truncated");
                encoding = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // 0xFFFE marks the extensible format, whose real encoding is the first two bytes
                // of the sub-format at offset 24; reading it needs a chunk of at least 26 bytes.
                if (encoding == 0xFFFE && size >= 26) encoding = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format has to come first because the frame size below is computed from its
                // bits and channels.
                if (!haveFormat) throw new InvalidDataException("WAV data before its format");
                bool pcm = encoding == 1 && bits is 8 or 16 or 24 or 32;
                bool flt = encoding == 3 && bits == 32;
                if (!pcm && !flt) throw new InvalidDataException($"WAV encoding {encoding} with {bits} bits is not supported");
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException("WAV channel count or rate out of range");
                // Writers that stream often leave the size at its maximum; take what the file holds.
                int length = (int)Math.Min(size, available);
                // Channels and bits were checked above, so this is never zero. A partial last
                // frame is dropped: 16-bit stereo has 4-byte frames, so 10 bytes of data give 2
                // frames and a DataLength of 8.
                int frameBytes = bits / 8 * channels;
                long frames = length / frameBytes;
                return new WavLayout(new AudioData(AudioFormat.Wav, channels, rate, frames), encoding, bits, body, (int)(frames * frameBytes));
            }
            // Chunks are padded to an even length, so a size of 5 skips 6 bytes. The sum is a long
            // because a size near the uint maximum would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > d.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "WAV without data" : "WAV without format");
    }

    private static float[] DecodeWav(byte[] d)
    {
        var layout = ReadWav(d);
        long frames = Math.Min(layout.Info.SampleFrames, MaxSampleFrames);
        // With the frame cap and at most 8 channels this is at most 230,400,000, which fits an
        // int.
        int count = (int)(frames * layout.Info.Channels);
        var samples = new float[count];
        var src = d.AsSpan(layout.DataOffset, layout.DataLength);
        int step = layout.Bits / 8;
        for (int i = 0; i < count; i++)
        {
            var s = src.Slice(i * step, step);
            // Each integer width is divided by half its range, so the lowest value gives exactly
            // -1 and the highest falls just short of 1. 8-bit samples are unsigned with silence at
            // 128. The 24-bit case builds the value in the top three bytes and shifts back down to
            // extend the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (layout.Encoding, layout.Bits) switch
            {
                (3, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    private static float[] DecodeOgg(byte[] d)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(d, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            // The cap counts single floats, not frames, hence the factor; the last block read is
            // cut so that the result stops exactly on it.
            long cap = MaxSampleFrames * channels;
            var result = new List<float>(capacity: (int)Math.Min(Math.Max(0, reader.TotalSamples) * channels, cap));
            var buffer = new float[4096 * channels];
            int read;
            while (result.Count < cap && (read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                result.AddRange(buffer.AsSpan(0, (int)Math.Min(read, cap - result.Count)));
            return result.ToArray();
        }
        catch (Exception e)
        {
            throw new InvalidDataException("Ogg Vorbis stream unreadable: " + e.Message, e);
        }
    }
}
