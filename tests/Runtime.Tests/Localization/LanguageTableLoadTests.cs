/*
 * Checks how raw language files become key and text pairs, and which errors are logged on the way.
 * Most tests pack bytes into a bundle through LanguageTableFixture, load them through
 * LocalizationMgr and compare the resulting map and console lines. Broken input splits into two
 * kinds: a bad line is logged and skipped, while an undecodable or missing file throws but leaves
 * an empty table held. The last test feeds random bytes straight to the decoder and the filler.
 */
using System.Text;
using global::Localization;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>Language tables read from their bundle as the game reads them: what ends up under which key, and what is logged.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LanguageTableLoadTests
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public static TheoryData<string, byte[], Dictionary<string, string>, string[]> Tables => new()
    {
        { "the header is never an entry", Utf8("head\ttext\nk\tv"), new() { ["k"] = "v" }, [] },
        { "a final line break changes nothing", Utf8("head\nk\tv\n"), new() { ["k"] = "v" }, [] },
        { "a file with any \\r\\n splits only there", Utf8("head\r\na\tone\ntwo\r\nb\tx"), new() { ["a"] = "one\ntwo", ["b"] = "x" }, [] },
        { "an empty text is kept", Utf8("head\nk\t\nz\tzz"), new() { ["k"] = "", ["z"] = "zz" }, [] },
        { "backslash-n becomes a break, not under an empty key", Utf8("head\nk\tone\\ntwo\n\tthree\\nfour"), new() { ["k"] = "one\ntwo", [""] = "three\\nfour" }, [] },
        { "anything after a second tab is dropped", Utf8("head\nk\tv\tnote"), new() { ["k"] = "v" }, [] },
        { "quotes stay as written", Utf8("head\n\"k\"\t\"a, b\""), new() { ["\"k\""] = "\"a, b\"" }, [] },
        { "a line without a tab is skipped and logged", Utf8("head\nlonely\nk\tv"), new() { ["k"] = "v" }, ["read string error file= * key = lonely, exception = line 2 *"] },
        { "an empty line is skipped and logged", Utf8("head\n\nk\tv"), new() { ["k"] = "v" }, ["read string error file= * key = , exception = line 2 *"] },
        { "a repeated key keeps the last text", Utf8("head\nk\ta\nk\tb"), new() { ["k"] = "b" }, ["LocalizationMgr load repeat key: k"] },
        { "a UTF-8 byte-order mark is dropped", [.. Bom, .. Utf8("k\tv\r\nk\t你好")], new() { ["k"] = "你好" }, [] },
        { "a table saved as CSV has no entries", Utf8("key,text\na,1\nb,2"), new(), ["read string error * key = a,1, *", "read string error * key = b,2, *"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_load_as_written(string name, byte[] bytes, Dictionary<string, string> expected, string[] errors)
    {
        // The label only identifies the row in the test results.
        _ = name;
        using var tables = new LanguageTableFixture(new Dictionary<string, byte[]> { ["xx"] = bytes });

        tables.Load("xx");

        // Both sides are sorted by key, since the order of entries in the map is not part of the
        // check.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), LocalizationMgr.languageMap!.OrderBy(e => e.Key, StringComparer.Ordinal));
        Assert.Equal(errors.Length, tables.Errors.Count());
        // Errors must come in the listed order. The text between stars is escaped and matched
        // literally, and line breaks in the logged line become spaces because a dot in the pattern
        // would not match them.
        foreach (var (pattern, line) in errors.Zip(tables.Errors))
            Assert.Matches("^" + string.Join(".*", pattern.Split('*').Select(System.Text.RegularExpressions.Regex.Escape)) + "$", line.Replace("\n", " "));
    }

    /// <summary>
    /// Both rows spell "k", tab, "v" in UTF-16 behind its byte-order mark, first little-endian and
    /// then big-endian.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, (byte)'k', 0, 9, 0, (byte)'v', 0 }, "UTF-16")]
    [InlineData(new byte[] { 0xFE, 0xFF, 0, (byte)'k', 0, 9, 0, (byte)'v' }, "UTF-16")]
    public void A_UTF16_table_is_refused_with_one_line_and_the_table_stays_held_and_empty(byte[] bytes, string named)
    {
        using var tables = new LanguageTableFixture(new Dictionary<string, byte[]> { ["xx"] = bytes });

        var error = Assert.Throws<LuaScriptError>(() => tables.Load("xx"));

        Assert.Contains(named, error.Message);
        Assert.Contains("I18n/xx.tsv", error.Message);
        // The thrown message is also logged, exactly once.
        Assert.Equal(error.Message, Assert.Single(tables.Errors));
        // The map is empty but not null, so a lookup still works and gives back the key.
        Assert.Empty(LocalizationMgr.languageMap!);
        Assert.Equal("k", LocalizationMgr.String("k"));
    }

    [Fact]
    public void A_missing_table_names_the_bundle_and_the_file_and_a_missing_bundle_too()
    {
        using var tables = new LanguageTableFixture(new Dictionary<string, string> { ["cn"] = "head\nk\tv" });

        var missingFile = Assert.Throws<LuaScriptError>(() => tables.Load("en"));
        // The failed load leaves a table held, so it is dropped before the next attempt, as a
        // switch does.
        LocalizationMgr.Reset();
        // The file name is one that the fixture does ship, so only the bundle path can be at
        // fault.
        var missingBundle = Assert.Throws<LuaScriptError>(() => LocalizationMgr.Load(tables.BundlePath + ".gone", "I18n/cn.tsv"));

        Assert.Contains("I18n/en.tsv", missingFile.Message);
        Assert.Contains(tables.BundlePath, missingFile.Message);
        Assert.Contains("I18n/cn.tsv", missingBundle.Message);
        Assert.Contains(tables.BundlePath + ".gone", missingBundle.Message);
        Assert.Contains(missingFile.Message, tables.Errors);
        Assert.Contains(missingBundle.Message, tables.Errors);
        Assert.NotNull(LocalizationMgr.languageMap);
        Assert.Equal("k", LocalizationMgr.String("k"));
    }

    [Fact]
    public void Many_bad_lines_log_twenty_and_count_the_rest_in_one_line()
    {
        var text = new StringBuilder("key,text\n");
        // 50 lines without a tab: 20 are logged one by one and the other 30 are summed up in one
        // line.
        for (int i = 0; i < 50; i++)
            text.Append("a").Append(i).Append(",1\n");
        // The first "k" is no repeat, so 30 lines give 29 repeats: 20 logged and 9 counted.
        for (int i = 0; i < 30; i++)
            text.Append("k\t").Append(i).Append('\n');
        using var tables = new LanguageTableFixture(new Dictionary<string, string> { ["xx"] = text.ToString() });

        tables.Load("xx");

        var errors = tables.Errors.ToList();
        Assert.Equal(20, errors.Count(e => e.StartsWith("read string error file= ", StringComparison.Ordinal) && e.Contains("key = a", StringComparison.Ordinal)));
        Assert.Single(errors, e => e.EndsWith(": 30 more lines without a text not listed", StringComparison.Ordinal));
        Assert.Equal(20, errors.Count(e => e == "LocalizationMgr load repeat key: k"));
        Assert.Single(errors, e => e == "LocalizationMgr load: 9 more repeated keys not listed");
        // 20 + 1 for the bad lines and 20 + 1 for the repeats.
        Assert.Equal(42, errors.Count);
        // Lines beyond the logging cap are still read, so the last text wins.
        Assert.Equal("29", LocalizationMgr.String("k"));
    }

    [Fact]
    public void Random_and_mutated_bytes_load_or_are_refused_cleanly()
    {
        TestEngine.Reset();
        // The fixed seed repeats the same inputs on every run, so a failing round can be
        // reproduced.
        var random = new Random(26);
        var valid = Utf8("key\ttext\r\nstart\t开始游戏\r\nwelcome\t欢迎，{0}！\\n\r\n\tempty key\r\nlonely\r\n");
        for (int round = 0; round < 600; round++)
        {
            byte[] bytes;
            // Even rounds use up to 199 random bytes, including none at all. Odd rounds overwrite
            // one to seven bytes of a valid table, which gets past the decoder more often and
            // reaches the line handling.
            if (round % 2 == 0)
            {
                bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
            }
            else
            {
                bytes = (byte[])valid.Clone();
                for (int flips = random.Next(1, 8); flips > 0; flips--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            var map = new Dictionary<string, string>();
            var text = LanguageTableText.Decode(bytes, out var problem);
            if (text is null)
            {
                // A refusal must come with a reason, and there is then no text to fill from.
                Assert.NotNull(problem);
                continue;
            }

            LocalizationMgr.Fill(map, text, "fuzz");
            // A key ends at the first tab of its line, so none can contain one, however damaged
            // the input is.
            Assert.All(map.Keys, k => Assert.DoesNotContain('\t', k));
        }
    }

    private static byte[] Utf8(string text) => LanguageTableFixture.Utf8(text);
}
