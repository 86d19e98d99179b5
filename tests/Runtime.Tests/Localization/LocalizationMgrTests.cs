/*
 * Checks the localization table from both sides: C# calls LocalizationMgr directly, and a Lua
 * script reaches it through CS. The table, its current language and the engine loop are
 * process-wide, so the class joins the process-state collection and disposes its table fixture
 * after each test. Most tests load a language through the fixture, look a key up and then read the
 * fixture's recorded errors, because a failed lookup or a refused load is logged there and not
 * thrown. Tests about the device language first put a new engine loop in place, since that is
 * where the language is read from.
 */
using System.Globalization;
using global::Localization;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>Lookups by key with arguments, the current language and the loads that fill the table.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalizationMgrTests : IDisposable
{
    /// <summary>
    /// The first row is a header and never becomes an entry. The others cover the edge cases: a
    /// text without placeholders, a lone brace that is no valid format, an empty text, and a
    /// doubled brace that formats to a literal one, so "{{0}} is {0}" with 7 gives "{0} is 7".
    /// </summary>
    private const string Table = "head\ttext\nhello\tHello, {0}!\ntwo\t{0} and {1}\nplain\tno places\nbrace\ta { b\nempty\t\nnumbers\t{0}|{1}|{2}\nliteral\t{{0}} is {0}";

    /// <summary>
    /// The two languages word "hello" differently, so "Hello, x!" or "Hi x" tells which table
    /// answered.
    /// </summary>
    private readonly LanguageTableFixture _tables = new(new Dictionary<string, string> { ["cn"] = Table, ["en"] = "head\nhello\tHi {0}" });

    public void Dispose() => _tables.Dispose();

    [Fact]
    public void Before_any_load_a_lookup_gives_its_key()
    {
        Assert.Equal("hello", LocalizationMgr.String("hello", "x"));
        Assert.Equal(0, LocalizationMgr.Count);
    }

    /// <summary>
    /// With no arguments the text is returned without formatting, which is why "hello" keeps its
    /// {0} and "brace" does not fail. A missing key and a key with an empty text both come back as
    /// the key itself, without an error.
    /// </summary>
    [Theory]
    [InlineData("hello", new object[] { "Ann" }, "Hello, Ann!")]
    [InlineData("two", new object[] { 1L, 2.5 }, "1 and 2.5")]
    [InlineData("plain", new object[] { "unused" }, "no places")]
    [InlineData("literal", new object[] { 7L }, "{0} is 7")]
    [InlineData("hello", new object[0], "Hello, {0}!")]
    [InlineData("missing", new object[] { "x" }, "missing")]
    [InlineData("empty", new object[] { "x" }, "empty")]
    [InlineData("brace", new object[0], "a { b")]
    public void A_lookup_fills_its_placeholders_in_order(string key, object[] args, string expected)
    {
        _tables.Load("cn");

        Assert.Equal(expected, LocalizationMgr.String(key, args));
        Assert.Empty(_tables.Errors);
    }

    /// <summary>
    /// "two" needs a second argument and gets one; "brace" cannot be parsed as a format once there
    /// is an argument to fill in. Either failure must leave the caller with the raw text.
    /// </summary>
    [Theory]
    [InlineData("two", "two", 1)]
    [InlineData("brace", "brace", 1)]
    public void A_text_its_arguments_cannot_fill_is_logged_and_comes_back_unformatted(string key, string logged, int count)
    {
        _tables.Load("cn");

        string shown = LocalizationMgr.String(key, "only");

        Assert.Equal(LocalizationMgr.languageMap![key], shown);
        var error = Assert.Single(_tables.Errors);
        Assert.StartsWith($"LC.String exception! key = {logged}, para count = {count}, exception = ", error);
    }

    [Fact]
    public void Scripts_reload_the_stored_language_and_numbers_they_pass_read_the_same_whatever_the_culture()
    {
        using var host = new LuaHostFixture();
        host.Content.ByteBlobs(LanguageTableFixture.Bundle, new() { ["Assets/Bytes/I18n/cn.bytes"] = LanguageTableFixture.Utf8(Table) });
        host.Start(new() { ["Root.lua"] = "function Main() end" });
        // InvariantCulture is read-only, so its clone is changed. Under the comma culture 1.5
        // would read "1,5" if formatting followed the current culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            var result = host.Run("""
                local L = CS.Localization.LocalizationMgr
                CS.Scripting.LocalDataUtil.Set(L.LL_PLAYERPREFS_KEY, "cn")
                L.Reload(CS.AB.ABMgr.GetBundlePath("i18n.ab"))
                return L.String("numbers", 42, 1.5, -7), L.String("hello"), L.Count
                """);
            // The count is seven because the header is left out while the row with the empty text
            // is included. It arrives as a long, the type of a Lua integer.
            Assert.Equal(["42|1.5|-7", "Hello, {0}!", 7L], result);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_second_load_is_refused_and_keeps_the_first_table()
    {
        _tables.Load("cn");
        var first = LocalizationMgr.languageMap;

        _tables.Load("en");

        // The same map instance must still be there, so a refused load neither clears nor rebuilds
        // it. Only Reload replaces a filled table.
        Assert.Same(first, LocalizationMgr.languageMap);
        Assert.Equal("Hello, x!", LocalizationMgr.String("hello", "x"));
        Assert.Equal("LocalizationMgr repeated load", Assert.Single(_tables.Errors));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.Portuguese, "po")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.Italian, "it")]
    [InlineData(SystemLanguage.Spanish, "sp")]
    [InlineData(SystemLanguage.Indonesian, "indo")]
    [InlineData(SystemLanguage.Russian, "")]
    [InlineData(SystemLanguage.ChineseTraditional, "")]
    [InlineData(SystemLanguage.Korean, "")]
    [InlineData(SystemLanguage.Unknown, "")]
    public void The_device_language_maps_to_a_code_only_for_eight_languages(SystemLanguage device, string code)
    {
        // Building a loop is enough to make it the current one, so the fixture's earlier loop no
        // longer decides the language.
        OnDevice(device);

        Assert.Equal(code, LocalizationMgr.DefaultLanguage);
        Assert.Equal(code, LocalizationMgr.CurrentLang);
    }

    [Fact]
    public void A_russian_device_with_nothing_stored_asks_for_a_table_with_no_name()
    {
        OnDevice(SystemLanguage.Russian);
        LocalizationMgr.ResetLanguage();

        // The empty code is put into the file name as it is, giving "I18n/.tsv", and the load
        // throws because the bundle holds no such file.
        var error = Assert.Throws<LuaScriptError>(() => LocalizationMgr.Load(_tables.BundlePath, ""));

        Assert.Equal("", LocalizationMgr.CurrentLang);
        Assert.Equal("I18n/.tsv", LocalizationMgr.GetLanguageFileName(LocalizationMgr.CurrentLang));
        Assert.Contains("I18n/.tsv", error.Message);
    }

    [Fact]
    public void The_stored_language_wins_over_the_device_and_reload_loads_it()
    {
        OnDevice(SystemLanguage.ChineseSimplified);
        _tables.Load("cn");
        // Storing a language does not change the current one by itself: it stays "cn" until Reload
        // reads the setting again.
        EngineLoop.Current.Settings.SetString(LocalizationMgr.LL_PLAYERPREFS_KEY, "en");

        Assert.Equal("cn", LocalizationMgr.CurrentLang);
        LocalizationMgr.Reload(_tables.BundlePath);

        Assert.Equal("en", LocalizationMgr.CurrentLang);
        Assert.Equal("Hi x", LocalizationMgr.String("hello", "x"));
        Assert.Empty(_tables.Errors);
    }

    [Fact]
    public void The_languages_are_the_thirteen_codes_in_order_and_no_text_leads_back_to_a_key()
    {
        // The list is wider than the device mapping: ru, zh, th, vn and kr are in it, though no
        // device language in the cases above leads to them.
        Assert.Equal(["en", "cn", "po", "de", "fr", "it", "ru", "zh", "th", "sp", "indo", "vn", "kr"], LocalizationMgr.GetAllLanguage());
        _tables.Load("cn");
        // The text is that of the loaded key "plain", so null is the answer even for a value that
        // is present.
        Assert.Null(LocalizationMgr.GetKeyByValue("no places"));
    }

    /// <summary>The loop of a device set to <paramref name="language"/>, on the fixture's directories.</summary>
    private static void OnDevice(SystemLanguage language) =>
        _ = new EngineLoop(new EngineOptions
        {
            DataDirectory = TestEngine.DataDirectory,
            ContentDirectory = TestEngine.DataDirectory,
            SystemLanguage = language,
        });
}
