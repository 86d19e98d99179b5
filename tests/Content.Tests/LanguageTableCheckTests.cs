/*
 * Checks the warnings the content build reports for tab-separated language tables. The build tests
 * write cn.tsv and en.tsv into a temporary project, run ContentBuilder.Build and compare file,
 * line, code and message. The last theory calls LanguageTableCheck.PlaceholdersOf directly,
 * without a build.
 */
using System.Text;
using Moonhost.Content.Build;

namespace Moonhost.Content.Tests;

/// <summary>What the build says about the sample-style language tables it ships, by file and line.</summary>
public class LanguageTableCheckTests
{
    private const string Config = """
        { "res": [ { "path": "I18n", "category": "dir", "ext": ["*.tsv"], "bundle": "i18n" } ] }
        """;

    private static List<string> Warnings(params (string Path, string Text)[] tables)
    {
        using var project = new ContentProject(Config);
        foreach (var (path, text) in tables)
            project.Write(path, text);
        var report = ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        // The spread copies the texts into a list before the using declaration deletes the project
        // folder.
        return [.. report.Warnings.Select(w => $"{w.File}:{w.Line} {w.Code} {w.Message}")];
    }

    /// <summary>
    /// The English table differs in ways that must not warn: CRLF line ends, no newline at the end,
    /// and {{literal}}, which is an escaped brace pair and no placeholder.
    /// </summary>
    [Fact]
    public void Consistent_tables_build_without_a_word()
    {
        Assert.Empty(Warnings(
            ("I18n/cn.tsv", "key\ttext\nhello\t你好，{0}\nplain\t文字\n"),
            ("I18n/en.tsv", "key\ttext\r\nhello\tHi {0}, {{literal}}\r\nplain\ttext")));
    }

    [Fact]
    public void Skipped_lines_repeated_keys_missing_keys_and_differing_placeholders_are_named_by_file_and_line()
    {
        var warnings = Warnings(
            ("I18n/cn.tsv", "key\ttext\nhello\t你好，{0}\nlonely line\nonly_cn\t只有中文\nhello\t您好，{0}\ncount\t{0} 个\n"),
            ("I18n/en.tsv", "key\ttext\nhello\tHi {0}\ncount\t{0} of {1:D2}\n\nonly_en\tEnglish only\n"));

        Assert.Equal(
        [
            "I18n/cn.tsv:3 MHL002 no tab between a key and its text; the game skips this line",
            "I18n/cn.tsv:5 MHL003 key \"hello\" is also on line 2; the game keeps this one",
            "I18n/en.tsv:4 MHL002 no tab between a key and its text; the game skips this line",
            "I18n/cn.tsv:4 MHL004 key \"only_cn\" is not in en.tsv; the game shows the key there",
            "I18n/en.tsv:3 MHL005 key \"count\" has placeholders {0}{1} here but {0} in cn.tsv",
            "I18n/en.tsv:5 MHL004 key \"only_en\" is not in cn.tsv; the game shows the key there",
        ], warnings);
    }

    [Fact]
    public void A_table_in_UTF16_is_one_warning_and_is_not_compared()
    {
        using var project = new ContentProject(Config);
        project.Write("I18n/en.tsv", "key\ttext\nhello\tHi");
        // Written as bytes because ContentProject.Write encodes as UTF-8; the preamble is the byte
        // order mark.
        File.WriteAllBytes(Path.Combine(project.Root, "I18n/cn.tsv"), [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("key\ttext\nhello\t你好")]);

        // Single also shows that no missing-key or placeholder warning follows for either table.
        var warning = Assert.Single(ContentBuilder.Build(new BuildOptions(project.Root, project.Out)).Warnings);

        Assert.Equal(("I18n/cn.tsv", 1, "MHL001"), (warning.File, warning.Line, warning.Code));
        Assert.Contains("UTF-16", warning.Message);
        Assert.Equal($"{Path.Combine(project.Root, "I18n/cn.tsv")}(1): warning MHL001: {warning.Message}", warning.Format(project.Root));
    }

    /// <summary>
    /// Numbers come out sorted and once each, without format or width: "{1:D2} then {0,5} then {1}"
    /// gives {0}{1}. In "{{{0}}}" the outer pairs are escapes around a real {0}, and 99999999999 is
    /// too large for an int, so it gives nothing.
    /// </summary>
    [Theory]
    [InlineData("no places", "")]
    [InlineData("{0} and {1}", "{0}{1}")]
    [InlineData("{1:D2} then {0,5} then {1}", "{0}{1}")]
    [InlineData("{{0}} is literal", "")]
    [InlineData("{{{0}}}", "{0}")]
    [InlineData("a { b } {x}", "")]
    [InlineData("{99999999999}", "")]
    public void Placeholders_are_the_argument_numbers_a_text_refers_to(string text, string expected) =>
        Assert.Equal(expected, LanguageTableCheck.PlaceholdersOf(text));
}
