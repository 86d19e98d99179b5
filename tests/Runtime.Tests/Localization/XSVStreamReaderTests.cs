/*
 * Checks the reader of separated text, which is stepped line by line with NextLine and then field
 * by field with ReadString. Set and Rewind both leave it on the header, so the first NextLine
 * moves to the first data line.
 */
using AB;
using global::Localization;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.Localization;

[Collection(ProcessStateCollection.Name)]
public sealed class XSVStreamReaderTests
{
    /// <summary>
    /// Reads the same number of fields from each line, so every line must have at least that many
    /// or ReadString throws.
    /// </summary>
    private static List<List<string>> ReadAll(XSVStreamReader reader, int fields)
    {
        var lines = new List<List<string>>();
        while (reader.NextLine())
            lines.Add(Enumerable.Range(0, fields).Select(_ => reader.ReadString()).ToList());
        return lines;
    }

    [Theory]
    [InlineData("a\r\nb", "\r\n")]
    [InlineData("a\nb\r", "\n")]
    [InlineData("", "\n")]
    public void The_line_break_is_chosen_once_for_the_whole_text(string content, string expected) =>
        Assert.Equal(expected, XSVStreamReader.GetNewLine(content));

    /// <summary>
    /// A text with only a header yields no lines at all, and a final line break adds no empty line.
    /// </summary>
    [Theory]
    [InlineData("only a header")]
    [InlineData("head\nk;v")]
    [InlineData("head\r\nk;v\r\n")]
    public void Rewind_stands_on_the_header_exactly_as_Set_does(string content)
    {
        var reader = new XSVStreamReader();
        reader.Set(content, ';');
        var first = ReadAll(reader, 2);
        reader.Rewind();

        Assert.Equal(first, ReadAll(reader, 2));
        Assert.DoesNotContain(first, l => l[0] == "only a header" || l[0] == "head");
    }

    [Fact]
    public void Fields_end_at_the_separator_or_the_line_and_a_line_read_past_its_fields_fails()
    {
        var reader = new XSVStreamReader();
        reader.Set("h\none;two;\nlast", ';');

        Assert.True(reader.NextLine());
        // The separator after "two" opens a third, empty field. Only the fourth read is past the
        // end, and its failure does not stop NextLine from moving on.
        Assert.Equal(["one", "two", ""], new[] { reader.ReadString(), reader.ReadString(), reader.ReadString() });
        Assert.Throws<FormatException>(reader.ReadString);
        Assert.True(reader.NextLine());
        Assert.Equal("last", reader.ReadString());
        Assert.Throws<FormatException>(reader.ReadString);
        Assert.False(reader.NextLine());
    }

    [Fact]
    public void The_path_constructor_reads_the_text_through_the_bundle_loading_api()
    {
        using var content = new BytesCacheFixture();
        content.Blobs("hlua.ab", new() { [BytesCacheMgr.ToBundleBytePath("I18n/t.tsv")] = "\uFEFFh\tx\r\nk\tv" });
        content.Boot();

        var reader = new XSVStreamReader("I18n/t.tsv", '\t');

        // The value is "v" without a carriage return, so the break was recognised as "\r\n".
        Assert.Equal([["k", "v"]], ReadAll(reader, 2));
    }
}
