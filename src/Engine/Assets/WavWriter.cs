/*
 * Builds a whole WAV file in one new array: a 44-byte header whose size fields follow from the
 * sample count, then the samples in the order given, all little-endian.
 */
using System.Buffers.Binary;

namespace Moonhost.Engine.Assets;

/// <summary>Writes interleaved samples as a 32-bit float WAV, the form the audio backend loads from memory.</summary>
internal static class WavWriter
{
    public static byte[] Float32(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var dataBytes = samples.Length * 4;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size does not count its own tag and size field, so 44 - 8 = 36 header bytes
        // remain.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format tag 3 means IEEE float; with 1 a reader would take the samples for integers.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 48000 Hz in stereo gives 48000 * 2 * 4 = 384000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(s[(44 + i * 4)..], samples[i]);
        return bytes;
    }
}
