/*
 * Feeds seeded random and damaged bytes to the decoders and checks that each fails in its
 * permitted way. Mutate damages valid compressed data for the first test, while the second builds
 * texts out of HTML and Base64 fragments. The catch blocks are narrow on purpose: any exception
 * type they do not name escapes and fails the test. Fixed seeds repeat the same inputs on each
 * run, so a failure can be reproduced.
 */
using System.Text;
using Script.Util;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Random and mutated bytes, as a server could send them, into every decoder scripts use on them.</summary>
public sealed class DataFormatFuzzTests
{
    private const int Rounds = 400;

    [Fact]
    public void Mutated_deflate_and_zip_fail_only_as_bad_data_or_an_empty_text()
    {
        var random = new Random(3501);
        var text = "公告 notice {0} " + new string('z', 300);
        var deflated = CompressionUtil.CompressString(text);
        var zipped = CompressionUtil.ZipCompressString(text, "notice.txt");
        for (var i = 0; i < Rounds; i++)
        {
            // Even rounds damage the deflate data and odd ones the archive, but both decoders read
            // each result, so each also meets the other's format.
            var bytes = Mutate(random, i % 2 == 0 ? deflated : zipped);
            try
            {
                _ = CompressionUtil.DecompressString(bytes);
            }
            catch (InvalidDataException)
            {
            }

            var unzipped = CompressionUtil.ZipDecompressString(bytes, "notice.txt");
            Assert.True(unzipped.Length <= 16 * 1024 * 1024);
        }
    }

    [Fact]
    public void Random_text_converts_from_html_and_base64_fails_only_as_a_format_error()
    {
        var random = new Random(3502);
        const string Pieces = "<>/\"=#{}pxspanastrongemdivhref 0123456789abcdefABCDEF中\n";
        for (var i = 0; i < Rounds; i++)
        {
            // The length runs from 0 to 299, so an empty text can occur.
            var chars = new char[random.Next(0, 300)];
            for (var c = 0; c < chars.Length; c++)
                chars[c] = Pieces[random.Next(Pieces.Length)];
            var html = new string(chars);
            Assert.NotNull(HtmlUtil.Convert(html));
            try
            {
                _ = Base64Util.FromBase64(html);
            }
            catch (FormatException)
            {
            }
        }

        // Base64 of bytes that are not UTF-8 still decodes to a text, with replacement characters.
        Assert.Equal("\uFFFD", Base64Util.FromBase64(Convert.ToBase64String([0xFF])));
        Assert.Equal("ok", Encoding.UTF8.GetString(Convert.FromBase64String(Base64Util.ToBase64("ok"))));
    }

    private static byte[] Mutate(Random random, byte[] source)
    {
        var bytes = (byte[])source.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (var n = random.Next(1, 8); n > 0; n--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 1:
                // The drawn length is below the full one, so at least one byte is lost and 0
                // leaves an empty array.
                return bytes[..random.Next(bytes.Length)];
            case 2:
                var noise = new byte[random.Next(1, 200)];
                random.NextBytes(noise);
                return noise;
            default:
                var at = random.Next(bytes.Length);
                // Inserts one byte before position at, which shifts the rest and makes the data
                // one byte longer.
                return [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]];
        }
    }
}
