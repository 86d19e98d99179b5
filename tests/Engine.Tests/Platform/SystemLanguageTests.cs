/*
 * Checks how language tags, names and cultures are turned into a SystemLanguage, and which one the
 * running loop reports. The parser is tested directly first, then through a culture, and finally
 * through the engine options.
 */
using System.Globalization;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Platform;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Tags may use a hyphen or an underscore, and letter case and surrounding spaces do not
    /// matter. A region usually changes nothing, but for Chinese the script or region decides:
    /// plain zh, CN and Hans give simplified, while TW, HK and Hant give traditional.
    /// </summary>
    [Theory]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("pt_PT", SystemLanguage.Portuguese)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("ZH-hk", SystemLanguage.ChineseTraditional)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("Russian", SystemLanguage.Russian)]
    [InlineData(" indonesian ", SystemLanguage.Indonesian)]
    [InlineData("chinesesimplified", SystemLanguage.ChineseSimplified)]
    public void Tags_and_names_read_as_their_language(string code, SystemLanguage expected)
    {
        Assert.True(SystemLanguages.TryParse(code, out var language));
        Assert.Equal(expected, language);
    }

    /// <summary>
    /// The case "12" matters because .NET's own enum parsing accepts digits as a value; here they
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("xx")]
    [InlineData("12")]
    [InlineData("-ru")]
    [InlineData("Klingon")]
    public void Anything_else_is_no_language(string? code)
    {
        Assert.False(SystemLanguages.TryParse(code, out var language));
        // A failed parse still sets the out value, to Unknown.
        Assert.Equal(SystemLanguage.Unknown, language);
    }

    [Fact]
    public void The_invariant_culture_is_no_language_and_a_culture_is_read_by_its_name()
    {
        Assert.Equal(SystemLanguage.Unknown, SystemLanguages.FromCulture(CultureInfo.InvariantCulture));
        Assert.Equal(SystemLanguage.English, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo("en-US", predefinedOnly: false)));
    }

    [Fact]
    public void The_host_can_say_which_language_the_device_has()
    {
        // A language given in the options is reported whatever the machine is set to.
        using var shown = new TestLoop(new EngineOptions { SystemLanguage = SystemLanguage.Korean });
        Assert.Equal(SystemLanguage.Korean, shown.Loop.AppInfo.SystemLanguage);

        using var machine = new TestLoop();
        // Without that option the current UI culture decides. The expected value is computed from
        // it, so the test passes on a machine in any language.
        Assert.Equal(SystemLanguages.FromCulture(CultureInfo.CurrentUICulture), machine.Loop.AppInfo.SystemLanguage);
    }
}
