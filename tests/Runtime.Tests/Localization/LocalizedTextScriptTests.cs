/*
 * Drives LCText from Lua, with the components built from template text and the language tables
 * served from a test bundle. A script finds the components in the scene, changes their text or key
 * and reloads the language; the values it returns are compared with what C# sees on the same
 * objects. The second test sets the static settings of LCText from a script and must put them
 * back, because they outlive the test.
 */
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;
using UI;
using static Moonhost.Runtime.Tests.Localization.LocalizedUI;

namespace Moonhost.Runtime.Tests.Localization;

/// <summary>Scripts and the localized text: its own text and key from Lua, and reloads from Lua.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalizedTextScriptTests
{
    /// <summary>
    /// Both languages hold the same keys, so a changed text can only come from the reload or from a
    /// changed key.
    /// </summary>
    private const string Cn = "head\ngreet\t你好\nbye\t再见";
    private const string En = "head\ngreet\tHello\nbye\tBye";

    private readonly LocalizedUI _ui = new();

    [Fact]
    public void A_script_reaches_the_localized_texts_own_text_and_key()
    {
        using var host = new LuaHostFixture();
        host.Content.ByteBlobs(LanguageTableFixture.Bundle, new()
        {
            ["Assets/Bytes/I18n/cn.bytes"] = LanguageTableFixture.Utf8(Cn),
            ["Assets/Bytes/I18n/en.bytes"] = LanguageTableFixture.Utf8(En),
        });
        host.Start(new() { ["Root.lua"] = "function Main() end" });
        // The texts are built before any language is loaded, so they get their first wording from
        // the script's first Reload.
        var root = _ui.Build("""
            object "a" { UIRect { } LCText { m_Key = "greet" } }
            object "b" { UIRect { } LCText { m_Key = "greet" } }
            object "c" { UIRect { SizeDelta = [200, 30] } LCText { Font = asset("tiny", Font) FontSize = 10 ScrollIfHyperBox = true } }
            """);

        // "a" follows its key: "你好" after the first load, then "Bye" as soon as its key changes
        // under the English table. "b" keeps "typed", since setting the key it already has and
        // reloading do not overwrite a text set by hand. "c" gets 60 letters of width 5, which is
        // 300 in a box of 200.
        var result = host.Run("""
            local L, Find = CS.Localization.LocalizationMgr, CS.Moonhost.Engine.Objects.SceneObject.Find
            local path = CS.AB.ABMgr.GetBundlePath("i18n.ab")
            L.Reload(path, "I18n/cn.tsv")
            local a, b = Find("Root/a"):GetComponent("LCText"), Find("Root/b"):GetComponent("LCText")
            local before = a.text
            b.text = "typed"
            b.Key = "greet"
            L.Reload(path, "I18n/en.tsv")
            a.Key = "bye"
            -- Its own text adapts the element: too wide for its box, it scrolls inside a new mask.
            local c = Find("Root/c"):GetComponent("LCText")
            c.text = string.rep("A", 60)
            return before, a.text, b.text, b.Key, c.transform.parent.gameObject.name
            """);

        Assert.Equal(["你好", "Bye", "typed", "greet", "mask_c"], result);
        Assert.Equal("typed", Find<LCText>(root, "b").Content);
    }

    [Fact]
    public void Scripts_set_the_shared_settings_of_the_localized_texts()
    {
        using var host = new LuaHostFixture();
        host.Start(new() { ["Root.lua"] = "function Main() end" });
        try
        {
            var result = host.Run("""
                local LCText = CS.UI.LCText
                LCText.SetFontMinSize(12)
                LCText.SetReplaceLineSpacing({ 1.0, 1.25 }, { 1.1, 1.5 })
                LCText.SetOpenLineSpacingCheck(true)
                LCText.baseFontNames = "Game-Regular"
                return LCText.fontMinSize, LCText.openLineSpacingCheck, LCText.baseFontNames, LCText.openReplaceFontCheck
                """);

            // The last value was not set by the script; it shows the setting's standing value read
            // from Lua.
            Assert.Equal([12L, true, "Game-Regular", true], result);
            // The first Lua table becomes the old spacings and the second the new ones, with their
            // numbers converted to floats. Swapping the arguments would swap the two arrays.
            Assert.Equal([1.1f, 1.5f], LCText.newLineSpacing!);
            Assert.Equal([1f, 1.25f], LCText.oldLineSpacing!);
        }
        finally
        {
            // These statics are shared by every LCText in the process, so they are restored even
            // when an assertion fails.
            LCText.fontMinSize = -1;
            LCText.SetReplaceLineSpacing(null, null);
            LCText.openLineSpacingCheck = false;
            LCText.baseFontNames = "Philosopher-Regular/SOURCEHANSANSCN-NORMAL";
        }
    }
}
