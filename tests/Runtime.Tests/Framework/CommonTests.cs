/*
 * Checks the static helpers of Common: time conversion, indenting, text dumps, list-valued
 * dictionaries and string streams. Each test calls a helper directly and compares the result with
 * a literal. No state is shared between the tests, so their order does not matter.
 */
using FW;

namespace Moonhost.Runtime.Tests.Framework;

public class CommonTests
{
    [Fact]
    public void Time_stamps_are_milliseconds_since_1970()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0), Common.GetDateTime(0));
        Assert.Equal(0, Common.GetTimeStamp(Common.GetDateTime(0)));
        Assert.Equal(1_700_000_000_123, Common.GetTimeStamp(Common.GetDateTime(1_700_000_000_123)));
        // The first argument is taken from the second: 250 - 1000 = -750, so swapping them flips
        // the sign.
        Assert.Equal(TimeSpan.FromMilliseconds(-750), Common.GetTimeSpan(1000, 250));
        // Bracketed by the clock on both sides, so a pause between the reads cannot fail it.
        long before = Common.GetTimeStamp(DateTime.UtcNow);
        long now = Common.GetUtcTime();
        long after = Common.GetTimeStamp(DateTime.UtcNow);
        Assert.InRange(now, before, after);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "        ")]
    [InlineData(-1, "")]
    public void Indent_is_four_blanks_per_level(int level, string expected) =>
        Assert.Equal(expected, Common.GetIndentByLeven(level));

    [Fact]
    public void Dumps_write_one_line_per_entry_with_invariant_numbers()
    {
        var map = new Dictionary<string, double> { ["a"] = 1.5, ["b"] = -2 };
        // The last entry also ends in a comma and a newline, and the indent is repeated on each
        // line.
        Assert.Equal("    a = 1.5,\n    b = -2,\n", Common.LogDictionaryString(map, 1));
        Assert.Equal("a = x1.5,\nb = x-2,\n", Common.LogDictionaryString(map, 0, v => "x" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("        1,\n        two,\n", Common.LogCollectionString(new object[] { 1, "two" }, 2));
    }

    [Fact]
    public void DictionaryListAdd_reports_when_it_created_the_list()
    {
        var dict = new Dictionary<string, List<int>>();
        Assert.True(Common.DictionaryListAdd(dict, "k", 1));
        // False means the list already existed; the value is still appended, as the next line
        // shows.
        Assert.False(Common.DictionaryListAdd(dict, "k", 2));
        Assert.Equal([1, 2], dict["k"]);
    }

    [Fact]
    public void String2Stream_reads_back_the_utf8_bytes()
    {
        // The character 月 takes three bytes in UTF-8, so a one-byte encoding would fail here.
        using var s = Common.String2Stream("月a");
        using var r = new StreamReader(s);
        Assert.Equal("月a", r.ReadToEnd());
    }
}
