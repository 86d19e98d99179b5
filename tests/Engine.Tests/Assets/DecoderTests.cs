/*
 * Tests the image, font and audio decoders on raw bytes, with no window or audio device. Most
 * inputs are built here: Picture encodes an image, Wav writes a sound file by hand, and SetSize
 * with Crc32 forges a picture's declared size. Beside the good inputs, the tests cut files short,
 * overstate sizes and overwrite random bytes. The rule throughout is that unusable input ends in
 * InvalidDataException; in the random tests another exception type escapes the catch and fails the
 * test.
 */
using System.Text;
using Moonhost.Engine.Assets;
using StbImageWriteSharp;

namespace Moonhost.Engine.Tests.Assets;

public class DecoderTests
{
    private static byte[] Picture(int w, int h, bool jpeg)
    {
        var rgba = new byte[w * h * 4];
        // Green stays at 200 and alpha at 255, so a test can check them at any pixel, while red
        // varies from pixel to pixel.
        for (int i = 0; i < w * h; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = ((byte)(i * 7), 200, 30, 255);
        var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        else writer.WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Png_and_jpeg_decode_to_rgba_without_a_window(bool jpeg)
    {
        var image = ImageDecoder.Decode(Picture(5, 3, jpeg));
        // 5 x 3 pixels of four bytes make 60, for JPEG too, although it stores no alpha.
        Assert.Equal((5, 3, 60), (image.Width, image.Height, image.Rgba.Length));
        // JPEG is lossy, so the green of 200 is allowed to drift by 10.
        Assert.InRange(image.Rgba[1], 190, 210);
        Assert.Equal(255, image.Rgba[3]);
    }

    [Fact]
    public void Broken_images_are_clean_errors()
    {
        var png = Picture(8, 8, jpeg: false);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(Encoding.ASCII.GetBytes("not an image")));
        // The signature and header chunk of a PNG take 33 bytes, so 40 bytes end inside the next
        // chunk.
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png[..40]));
        // a header claiming 20000 x 8 pixels
        var huge = (byte[])png.Clone();
        // Bytes 16 to 19 hold the width, high byte first: 0x4E20 is 20000.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x4E; huge[19] = 0x20;
        // The checksum covers the chunk's type and its 13 data bytes, 17 in all. It is renewed so
        // that the size itself, not a checksum mismatch, is the reason for refusal.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Crc32(huge.AsSpan(12, 17)));
        Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(huge)).Message);
    }

    [Theory]
    [InlineData("PNG of 8000 x 8000")]
    [InlineData("JPEG of 8000 x 8000")]
    [InlineData("PNG with a 256 MB image data chunk")]
    public void A_small_file_that_claims_a_big_picture_fails_before_its_pixels_are_allocated(string claim)
    {
        bool jpeg = claim.StartsWith("JPEG", StringComparison.Ordinal);
        var bytes = Picture(8, 8, jpeg);
        if (claim.Contains("chunk", StringComparison.Ordinal))
        {
            // The chunk after the 13-byte header: its length field, as the fuzzer found it.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(33), 0x1000061F);
        }
        else
        {
            SetSize(bytes, jpeg, 8000, 8000);
        }

        // Counted after the picture is built, so its own allocations stay out. At four bytes a
        // pixel, 8000 x 8000 would take 256 million bytes, far over the 1 MiB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the decoder allocated for the claimed size");
    }

    [Fact]
    public void A_large_flat_picture_that_compresses_well_still_decodes()
    {
        foreach (bool jpeg in new[] { false, true })
        {
            // Four MiB of zeros shrink to a small file, so a guard that refuses big pictures in
            // small files must still let this one through.
            var rgba = new byte[1024 * 1024 * 4];
            var ms = new MemoryStream();
            if (jpeg) new ImageWriter().WriteJpg(rgba, 1024, 1024, ColorComponents.RedGreenBlueAlpha, ms, 90);
            else new ImageWriter().WritePng(rgba, 1024, 1024, ColorComponents.RedGreenBlueAlpha, ms);
            Assert.Equal((1024, 1024), (ImageDecoder.Decode(ms.ToArray()).Width, ImageDecoder.Decode(ms.ToArray()).Height));
        }
    }

    // Rewrites the declared size in the PNG header (and its checksum) or the JPEG frame header.
    private static void SetSize(byte[] bytes, bool jpeg, int width, int height)
    {
        if (!jpeg)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32(bytes.AsSpan(12, 17)));
            return;
        }

        // Starts after the two-byte start marker; the bound keeps the size fields, up to i + 8,
        // inside the array.
        for (int i = 2; i + 9 < bytes.Length; i++)
        {
            // The "or" belongs to the pattern, so both marker values need the 0xFF before them.
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC2)
            {
                // Marker, segment length and sample precision take five bytes; then comes the
                // height and after it the width, the reverse of PNG's order.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 5), (ushort)height);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 7), (ushort)width);
                return;
            }
        }

        // Stops the test with a clear reason rather than letting it decode a picture whose size
        // was not changed.
        throw new InvalidOperationException("no frame header in the test picture");
    }

    /// <summary>
    /// Computes the CRC-32 that PNG chunks use, bit by bit and without a table.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // The mask is all ones when the lowest bit is set (1 becomes -1, or 0xFFFFFFFF) and
            // zero otherwise, so the polynomial is mixed in just for set bits.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Fact]
    public void TrueType_metrics_are_read_headless()
    {
        var face = new TrueTypeFace(TinyFont.Build());
        // The line height is ascender minus descender plus line gap: 800 + 200 + 90 = 1090.
        Assert.Equal((1000, 800, -200, 90, 4, 1090), (face.UnitsPerEm, face.Ascender, face.Descender, face.LineGap, face.GlyphCount, face.LineHeight));
        Assert.Equal(new GlyphMetrics(1, 500, 10, 10, 0, 490, 700), face.GetCharMetrics('A'));
        Assert.Equal(new GlyphMetrics(2, 600, 20, 20, -100, 580, 720), face.GetCharMetrics('B'));
        // past the long metrics a glyph takes the last advance
        Assert.Equal(new GlyphMetrics(3, 600, 0, 0, -50, 1000, 800), face.GetCharMetrics('中'));
        var missing = face.GetCharMetrics('Z');
        // A character the font lacks falls back to glyph 0, which here has an advance of 250 and
        // no outline.
        Assert.Equal((0, 250, false), (missing.GlyphIndex, missing.Advance, missing.HasOutline));
        // This code point does not fit in 16 bits and must also give glyph 0 instead of an error.
        Assert.Equal(0, face.GetGlyphIndex(0x1F600));
    }

    [Fact]
    public void Damaged_fonts_fail_at_load_or_lose_only_outlines()
    {
        var font = TinyFont.Build();
        Assert.Throws<InvalidDataException>(() => new TrueTypeFace(font[..20]));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])font.Clone();
            // The bytes may land where they do no harm, so a round in which the font loads is as
            // good as one that is refused.
            for (int i = 0; i < 3; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                var face = new TrueTypeFace(bytes);
                // Glyph lookups are inside the try as well, since damage may show up there and not
                // at load.
                foreach (var c in "AB中Z") _ = face.GetCharMetrics(c);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// Writes a PCM WAV file with an extra chunk before the format, which a reader must step over.
    /// A declaredSize replaces the true length in the data chunk's header without changing the
    /// samples written.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, byte[] samples, uint? declaredSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[4]); // odd-sized chunk, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 2 channels of 16 bits at 8000 Hz give 32000 and
        // 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(declaredSize ?? (uint)samples.Length); w.Write(samples);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_reports_its_format_and_decodes_pcm()
    {
        // Little-endian 16-bit values: 0x4000, 0xC000, 0x7FFF and 0x8000, or 16384, -16384, 32767
        // and -32768, which divided by 32768 give the samples expected below.
        byte[] pcm = [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80];
        var wav = Wav(2, 8000, 16, pcm);
        // Eight bytes at four to a stereo frame make 2 frames.
        Assert.Equal(new AudioData(AudioFormat.Wav, 2, 8000, 2), AudioDecoder.ReadInfo(wav));
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, -1f], AudioDecoder.DecodeSamples(wav));
        // a streaming writer's "unknown" size: the samples the file holds
        Assert.Equal(2, AudioDecoder.ReadInfo(Wav(2, 8000, 16, pcm, uint.MaxValue)).SampleFrames);
        // Eight-bit samples are unsigned with silence at 128, so 192 becomes 64 / 128 = 0.5.
        Assert.Equal([0f, 0.5f], AudioDecoder.DecodeSamples(Wav(1, 8000, 8, [128, 192])));
    }

    [Fact]
    public void Ogg_vorbis_reports_its_format_and_decodes()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var info = AudioDecoder.ReadInfo(ogg);
        Assert.Equal((AudioFormat.OggVorbis, 2, 22050, 11025L), (info.Format, info.Channels, info.Frequency, info.SampleFrames));
        // 11025 frames at 22050 a second last half a second.
        Assert.Equal(0.5, info.LengthSeconds, 3);
        var samples = AudioDecoder.DecodeSamples(ogg);
        // The decoded array holds the samples of both channels, so 11025 frames give 22050 values.
        Assert.Equal(22050, samples.Length);
        // The right length could still be silence, so at least one sample must be clearly audible.
        Assert.Contains(samples, s => Math.Abs(s) > 0.1f);
    }

    [Fact]
    public void Unusable_audio_is_a_clean_error()
    {
        // In turn: a header that is neither WAV nor Ogg, a sample size of 12 bits, and a channel
        // count of zero.
        Assert.Throws<InvalidDataException>(() => AudioDecoder.ReadInfo(Encoding.ASCII.GetBytes("MThd....")));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.ReadInfo(Wav(2, 8000, 12, new byte[6])));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.ReadInfo(Wav(0, 8000, 16, new byte[6])));
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        Assert.Throws<InvalidDataException>(() => AudioDecoder.ReadInfo(ogg[..30]));
    }

    [Fact]
    public void Damaged_audio_fails_cleanly()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var wav = Wav(2, 8000, 16, new byte[64]);
        // One generator serves both files in order, so changing the rounds or the first file also
        // changes the damage done to the second.
        var random = new Random(11);
        foreach (var original in new[] { ogg, wav })
        {
            for (int round = 0; round < 300; round++)
            {
                var bytes = (byte[])original.Clone();
                for (int i = 0; i < 4; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                try
                {
                    AudioDecoder.ReadInfo(bytes);
                    // Damage may leave a file readable but with a false length; the decoded result
                    // must still stay under a fixed limit.
                    Assert.True(AudioDecoder.DecodeSamples(bytes).LongLength <= AudioDecoder.MaxSampleFrames * 8);
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }
}
