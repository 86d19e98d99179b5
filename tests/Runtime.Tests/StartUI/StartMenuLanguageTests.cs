/*
 * Reads the four texts of the start menu and compares them with the expected row for a language,
 * after different ways of reaching the menu. One test stops before the scripts run, one varies the
 * device language, and one clicks the language button and then restarts on the same directories.
 * BootToTheMenu does the full boot and returns once the scripts have logged their language.
 * MenuTexts and Shown have to keep the same order, because the rows are compared by position.
 */
using AB;
using Core;
using global::Localization;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Runtime.Tests.Core;
using UI;
using Wren;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>The sample's start menu in its languages, booted as the player boots it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartMenuLanguageTests : IDisposable
{
    private const string Menu = "uiRoot/StartGameUI/";
    private const string LanguageButton = Menu + "btn_lang";

    /// <summary>
    /// The index here is the index in each row of Shown: entry 2 is the language button, whose
    /// label names the other language, so "cn" expects "English" there.
    /// </summary>
    private static readonly string[] Texts = ["content/tips", "content/btn_start/Text", "btn_lang/Text", "version"];

    private static readonly Dictionary<string, string[]> Shown = new()
    {
        ["keys"] = ["startmenu_tips", "startmenu_start", "startmenu_language", "startmenu_version"],
        ["cn"] = ["欢迎来到 Moonhost 星月之境", "开始游戏", "English", "版本 0.1"],
        ["en"] = ["Welcome to Moonhost, Realm of Stars and Moon", "Start Game", "中文", "Version 0.1"],
    };

    private StartScreenStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private string[] MenuTexts() => [.. Texts.Select(path => _stage.Loop.Scenes.FindObject(Menu + path)!.GetComponent<LCText>()!.text)];

    // The sample also connects to a game server none of these tests run; its errors are not this one's.
    // The sample's battle runs on a worker of its own: a stage replaced mid-test leaves it reading
    // through a main thread that no longer ticks, and its give-up line is not the menu's business.
    private IEnumerable<string> LanguageErrors() => _stage.Console.Texts(LogKind.Error)
        .Where(e => !e.StartsWith("NetClient ", StringComparison.Ordinal) && !e.Contains("TAMDoFile: the main thread did not read", StringComparison.Ordinal));

    private void BootToTheMenu()
    {
        // Counts lines rather than looking for one, because the stage's console outlives a
        // restart: after a second Start the first boot's line is still there, and a plain search
        // would end the wait at once.
        int LanguageLines() => _stage.Console.Texts(LogKind.Log).Count(t => t.StartsWith("starter: language ", StringComparison.Ordinal));
        int before = LanguageLines();
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        _stage.OnLoop(() => new SceneObject("Main", _stage.Loop.Scenes.Active).AddComponent<Main>());
        Assert.True(_stage.Step(() => LanguageLines() > before));
    }

    [Fact]
    public void The_menu_built_before_the_scripts_shows_its_keys()
    {
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        // The ?? runs InitStartUI only if Init returned null, so a null result means that both
        // steps ended without an error text. Main is not added, hence the untranslated keys.
        Assert.Null(_stage.Run(() => _stage.OnLoop(async () => await ABMgr.Init() ?? await ABMgr.InitStartUI())));

        Assert.Equal(Shown["keys"], MenuTexts());
    }

    [Theory]
    [InlineData(SystemLanguage.Unknown, "cn")]
    [InlineData(SystemLanguage.Russian, "cn")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    public void The_menu_starts_in_the_device_language_when_the_game_has_it_and_in_chinese_otherwise(SystemLanguage device, string language)
    {
        // The old stage goes first, since its Dispose resets process-wide managers that the new
        // stage sets up in its constructor.
        _stage.Dispose();
        _stage = new StartScreenStage(systemLanguage: device);

        BootToTheMenu();

        Assert.Equal(Shown[language], MenuTexts());
        Assert.Contains($"starter: language {language}, 12 texts", _stage.Console.Texts(LogKind.Log));
        Assert.Empty(LanguageErrors());
    }

    [Fact]
    public void The_language_button_turns_every_text_in_the_frame_of_the_click_and_the_choice_survives_a_restart()
    {
        BootToTheMenu();
        var middle = _stage.Middle(LanguageButton);

        _stage.Pointer.Move(0, middle);
        _stage.Frames(1);
        _stage.Pointer.Press(0, middle);
        _stage.Frames(1);
        // The press alone changes nothing; the texts turn with the release, which completes the
        // click.
        Assert.Equal(Shown["cn"], MenuTexts());
        _stage.Pointer.Release(0);
        _stage.Frames(1);

        Assert.Equal(Shown["en"], MenuTexts());
        Assert.Equal("en", _stage.Loop.Settings.GetString(LocalizationMgr.LL_PLAYERPREFS_KEY));
        Assert.Equal("en", _stage.OnLoop(WrenSDK.GetLanguage));

        _stage.Click(LanguageButton);
        Assert.Equal(Shown["cn"], MenuTexts());
        // Ends on "en" on purpose of the restart below: with the device language Unknown an
        // unsaved choice would come back as "cn".
        _stage.Click(LanguageButton);
        Assert.Equal(Shown["en"], MenuTexts());

        // Quitting saves the settings; then a new start on the same directories.
        _stage.Loop.Settings.Save();
        _stage.Start();
        BootToTheMenu();

        Assert.Equal(Shown["en"], MenuTexts());
        Assert.Empty(LanguageErrors());
    }
}
