/*
 * Pins down exact results of the text, compression, notice and sound conversions, partly from Lua
 * and partly by direct C# calls. A Lua test puts its input in place with _stage.Set, runs a script
 * that reads it by that name, and compares the list that Run returns. Audio clips are created
 * inside OnLoop before their bytes are read. The test framework builds a new instance for each
 * case, so each has its own stage, which Dispose releases. Lua integers come back as long, which
 * is why expected lists hold values such as 1L.
 */
using System.IO.Compression;
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Script.Util;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Base64, deflate, ZIP, notice HTML and 16-bit sound as scripts send and receive them.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DataFormatTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The cases cover padding and multi-byte text: "hello" is 5 bytes and ends in one '=', while
    /// the two ideographs are 6 bytes in UTF-8 and need none.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("hello", "aGVsbG8=")]
    [InlineData("中文", "5Lit5paH")]
    [InlineData("a{b}\n", "YXtifQo=")]
    public void Base64_encodes_utf8_and_decodes_back(string text, string base64)
    {
        _stage.Set("text", text);
        var result = _stage.Run("""
            local B = CS.Script.Util.Base64Util
            local encoded = B.ToBase64(text)
            return encoded, B.FromBase64(encoded)
            """);
        Assert.Equal([base64, text], result);
    }

    [Fact]
    public void Base64_that_is_not_base64_is_a_lua_error()
    {
        // The .NET exception crosses into Lua and out again as a LuaException, so its type name
        // can be checked only in the message.
        var error = Assert.Throws<LuaException>(() => _stage.Run("return CS.Script.Util.Base64Util.FromBase64('not base64!')"));
        Assert.Contains("FormatException", error.Message);
    }

    /// <summary>
    /// The NUL case would come back shortened if a layer treated it as the end of the string.
    /// </summary>
    public static TheoryData<string> Texts => new() { "", "hello", "中文 and Latin", new string('x', 100_000), "{braces} \0 nul" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Deflate_and_zip_round_trip_the_text(string text)
    {
        _stage.Set("text", text);
        // The compressed bytes travel through Lua strings and must stay untouched there; decoding
        // them as text on the way would break the round trip. Asking for an entry name the archive
        // lacks gives an empty text, and "PK" is how a ZIP file begins.
        var result = _stage.Run("""
            local C = CS.Script.Util.CompressionUtil
            local deflated = C.CompressString(text)
            local zipped = C.ZipCompressString(text, "notice.txt")
            return C.DecompressString(deflated) == text, C.ZipDecompressString(zipped, "notice.txt") == text,
              C.ZipDecompressString(zipped, "other.txt"), zipped:sub(1, 2)
            """);
        Assert.Equal([true, true, "", "PK"], result);
    }

    [Fact]
    public void Deflate_is_raw_both_ways_as_a_standard_inflater_and_deflater_see_it()
    {
        var ours = CompressionUtil.CompressString("raw deflate, no header");
        using (var inflater = new DeflateStream(new MemoryStream(ours), CompressionMode.Decompress))
        using (var reader = new StreamReader(inflater, Encoding.UTF8))
            Assert.Equal("raw deflate, no header", reader.ReadToEnd());

        var theirs = new MemoryStream();
        // The deflater writes its final block when disposed, so the using must end before ToArray
        // reads the stream.
        using (var deflater = new DeflateStream(theirs, CompressionLevel.Fastest, leaveOpen: true))
            deflater.Write("from elsewhere"u8);
        Assert.Equal("from elsewhere", CompressionUtil.DecompressString(theirs.ToArray()));

        // A zlib stream is not raw deflate: its two header bytes are no valid block.
        var zlib = new MemoryStream();
        using (var z = new ZLibStream(zlib, CompressionLevel.Optimal, leaveOpen: true))
            z.Write("zlib"u8);
        // Attempt maps the expected exception to "<error>", so either an error or some other text
        // passes, and only a successful decode to "zlib" fails.
        Assert.NotEqual("zlib", Attempt(() => CompressionUtil.DecompressString(zlib.ToArray())));
    }

    [Theory]
    [InlineData("\\xff\\xff\\xff\\xff")]
    [InlineData("hello")]
    [InlineData("PK\\x03\\x04garbage")]
    public void Garbage_is_an_error_for_deflate_and_an_empty_text_for_zip(string luaBytes)
    {
        // The backslashes reach Lua unprocessed, so Lua's own parser turns \xff into a single
        // byte. The deflate call is wrapped in pcall because it throws, while the ZIP call is made
        // bare because it must not.
        var result = _stage.Run($$"""
            local C = CS.Script.Util.CompressionUtil
            local ok = pcall(C.DecompressString, "{{luaBytes}}")
            return ok, C.ZipDecompressString("{{luaBytes}}", "a.txt")
            """);
        Assert.Equal([false, ""], result);
    }

    [Fact]
    public void A_cut_off_archive_gives_an_empty_text()
    {
        var zip = CompressionUtil.ZipCompressString(new string('q', 5000) + "end", "a.txt");
        // The cuts leave nothing, the 4-byte signature, the 30 bytes of a fixed local header, half
        // the archive, and all but its last byte. That last cut damages the closing record that a
        // ZIP reader starts from.
        foreach (var length in new[] { 0, 4, 30, zip.Length / 2, zip.Length - 1 })
            Assert.Equal("", CompressionUtil.ZipDecompressString(zip[..length], "a.txt"));
    }

    [Fact]
    public void Bombs_stop_at_16_MiB_of_text_and_exactly_16_MiB_still_comes_out()
    {
        // The letter a is one byte in UTF-8 and one char in C#, so the limit of 16,777,216 means
        // the same in either unit here.
        const int Cap = 16 * 1024 * 1024;
        var bomb = new string('a', Cap + 1);
        var deflated = CompressionUtil.CompressString(bomb);
        var zipped = CompressionUtil.ZipCompressString(bomb, "a.txt");
        // Both inputs stay under 100,000 bytes, so the refusals below must come from the size of
        // the output, not of the input.
        Assert.True(deflated.Length < 100_000 && zipped.Length < 100_000);
        Assert.Throws<InvalidDataException>(() => CompressionUtil.DecompressString(deflated));
        Assert.Equal("", CompressionUtil.ZipDecompressString(zipped, "a.txt"));

        var full = bomb[..Cap];
        Assert.Equal(Cap, CompressionUtil.DecompressString(CompressionUtil.CompressString(full)).Length);
        Assert.Equal(Cap, CompressionUtil.ZipDecompressString(CompressionUtil.ZipCompressString(full, "a.txt"), "a.txt").Length);
    }

    /// <summary>
    /// The cases fix several rules: a closing p becomes a line break, div and br vanish, and color
    /// wraps size when a span has both. A link loses its quotes and gains a colour. Doubled braces
    /// shrink to single ones inside a converted span but stay doubled outside one, and a lone brace
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("<p>Hello <strong>world</strong></p>", "Hello <b>world</b>\n")]
    [InlineData("<div class=\"x\">kept</div><br/>text", "kepttext")]
    [InlineData("<em>lean</em>", "<i>lean</i>")]
    [InlineData("<span style=\"font-size:20px\">big</span>", "<size=20>big</size>")]
    [InlineData("<span style=\"color:#FF0000\">red</span>", "<color=#FF0000>red</color>")]
    [InlineData("<SPAN style=\"font-size: 12px; color: #00ff00\">both</SPAN>", "<color=#00ff00><size=12>both</size></color>")]
    [InlineData("<span>plain</span>", "plain")]
    [InlineData("<a href=\"http://x.y/z?a=1\">go</a>", "<a href=http://x.y/z?a=1><color=#7AB7E2>go</color></a>")]
    [InlineData("<span style=\"color:#123456\">{{v}}</span>", "<color=#123456>{v}</color>")]
    [InlineData("<span style=\"color:#123456\">a { b</span>", "<color=#123456>a { b</color>")]
    [InlineData("<a href=\"{x}\">}</a>", "<a href={x}><color=#7AB7E2>}</color></a>")]
    [InlineData("{{outside}} and 1 < 2", "{{outside}} and 1 < 2")]
    [InlineData("", "")]
    public void Notice_html_becomes_rich_text(string html, string rich)
    {
        _stage.Set("html", html);
        Assert.Equal([rich], _stage.Run("return CS.Script.Util.HtmlUtil.Convert(html)"));
    }

    [Fact]
    public void A_notice_built_to_make_patterns_backtrack_converts_in_one_pass()
    {
        // This makes 440,000 characters of opened tags and quotes without a single '>', so a
        // pattern that retried from each opening would take very long.
        var hostile = string.Concat(Enumerable.Repeat("<span style=\"", 20_000)) + string.Concat(Enumerable.Repeat("<a href=\"", 20_000));
        // All of it up to the one '>' is a single span tag, kept until its element closes.
        Assert.Equal(hostile + ">", HtmlUtil.Convert(hostile + ">"));
        // With the element closed, the tag carries no usable style and is dropped like a plain
        // span, leaving its content.
        Assert.Equal("x", HtmlUtil.Convert(hostile + ">x</span>"));
    }

    /// <summary>
    /// Samples are scaled by 32767 and cut towards zero: 0.5 gives 16383.5, then 16383, which is
    /// 0x3FFF, stored as FF 3F. So -1 becomes -32767 (01 80), while -1.5 is held at -32768 (00 80).
    /// NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0xFF, 0x7F)]
    [InlineData(-1.0f, 0x01, 0x80)]
    [InlineData(1.5f, 0xFF, 0x7F)]
    [InlineData(-1.5f, 0x00, 0x80)]
    [InlineData(0.5f, 0xFF, 0x3F)]
    [InlineData(0f, 0x00, 0x00)]
    [InlineData(float.NaN, 0x00, 0x00)]
    public void A_sample_becomes_16_bit_little_endian_clamped(float sample, int low, int high)
    {
        // The clip's own store clamps what it is given, so a loud sample is shown to the conversion directly too.
        Assert.Equal((short)(low | high << 8), Pcm16.ToInt16(sample));
        var clip = _stage.OnLoop(() =>
        {
            var c = AudioClip.Create("voice", 2, 1, 44100);
            c.SetData([sample, 0.25f], 0);
            return c;
        });
        _stage.Set("clip", clip);
        var bytes = _stage.Run("return string.byte(CS.Script.Util.Util.AudioClipToBytes(clip), 1, -1)");
        var clamped = Math.Clamp(float.IsNaN(sample) ? 0 : sample, -1f, 1f);
        // When the clip has clamped the sample, the bytes follow the clamped value instead of the
        // row's. For -1.5 the clip holds -1, so 01 80 is expected here although the direct
        // conversion gave 00 80.
        var expected = clamped == sample || float.IsNaN(sample) ? new object[] { (long)low, (long)high } : [.. Bytes(Pcm16.ToInt16(clamped))];
        // The last two bytes belong to the second sample: 0.25 × 32767 is cut to 8191, or 0x1FFF.
        Assert.Equal([.. expected, 0xFFL, 0x1FL], bytes);
    }

    [Fact]
    public void Every_channel_of_a_stereo_clip_is_kept_interleaved()
    {
        var clip = _stage.OnLoop(() =>
        {
            var c = AudioClip.Create("duet", 2, 2, 44100);
            c.SetData([1f, -1f, 0.5f, 0f], 0);
            return c;
        });
        // Two frames of two channels give four samples and eight bytes, ordered left then right
        // within each frame.
        Assert.Equal(new byte[] { 0xFF, 0x7F, 0x01, 0x80, 0xFF, 0x3F, 0x00, 0x00 }, Util.AudioClipToBytes(clip));
    }

    [Fact]
    public void Bytes_become_a_mono_clip_named_sound_and_an_odd_last_byte_is_no_sample()
    {
        // Seven bytes hold three whole samples, and the seventh byte is ignored.
        var result = _stage.Run("""
            local clip = CS.Script.Util.Util.BytesToAudioClip("\xff\x7f\x01\x80\x00\x00\x7f")
            return clip.name, clip.channels, clip.frequency, clip.samples
            """);
        Assert.Equal(["sound", 1L, 44100L, 3L], result);
        var samples = _stage.OnLoop(() => Util.BytesToAudioClip([0xFF, 0x7F, 0x01, 0x80, 0x00, 0x40]).GetSamples());
        // Decoding divides by 32767, the same factor as encoding, so FF 7F comes back as exactly
        // 1.
        Assert.Equal([1f, -1f, 16384f / 32767f], samples);
        Assert.Equal(0, _stage.OnLoop(() => Util.BytesToAudioClip([0x12]).Samples));
    }

    /// <summary>
    /// One ideograph anywhere in the text is enough. The upper bound is U+9FBB inclusive, so U+9FBC
    /// fails, and so does kana.
    /// </summary>
    [Theory]
    [InlineData("abc123", false)]
    [InlineData("", false)]
    [InlineData("中", true)]
    [InlineData("mixed 文字 text", true)]
    [InlineData("\u9fbb", true)]
    [InlineData("\u9fbc", false)]
    [InlineData("かな", false)]
    public void Chinese_is_an_ideograph_in_the_common_block(string text, bool chinese)
    {
        _stage.Set("text", text);
        Assert.Equal([chinese], _stage.Run("return CS.Script.Util.Util.CheckStringChineseReg(text)"));
    }

    [Fact]
    public void Text_and_bytes_convert_with_none_for_empty()
    {
        // Nothing is not symmetrical here: nil bytes become an empty text, but an empty or nil
        // text becomes nil bytes. Byte arrays reach Lua as strings, so "ok" returns as "ok".
        var result = _stage.Run("""
            local U = CS.Script.Util.Util
            return U.BytesToString(nil), U.BytesToString("\xe4\xb8\xad"), U.StringToBytes(""), U.StringToBytes(nil), U.StringToBytes("ok")
            """);
        Assert.Equal(["", "中", null, null, "ok"], result);
    }

    /// <summary>
    /// Gives the low byte first, as long to match Lua integers. The mask removes the sign bits that
    /// the shift brings in, so -32767 yields 0x01 and 0x80.
    /// </summary>
    private static IEnumerable<object> Bytes(short value) => [(long)(value & 0xFF), (long)((value >> 8) & 0xFF)];

    /// <summary>
    /// Turns only InvalidDataException into a marker text; any other exception still fails the
    /// calling test.
    /// </summary>
    private static string Attempt(Func<string> code)
    {
        try
        {
            return code();
        }
        catch (InvalidDataException)
        {
            return "<error>";
        }
    }
}
