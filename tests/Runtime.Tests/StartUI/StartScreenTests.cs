/*
 * Drives the boot step that shows the consent dialog and the start menu, from a first start to
 * content with pieces missing. Tests either await the step alone through StartInitStartUI or run
 * the whole boot through BootMain, then step frames until a dialog, a log line or the task's end
 * appears. The step's result is null when the boot may go on and an error text when it may not.
 * Outcomes are read from the scene, the recorded console and the consent stored on disk. Tests
 * that need other content, another package or another platform replace the stage before they start
 * the boot.
 */
using System.Numerics;
using AB;
using Core;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform.Web;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>The start screen and the consent dialog of the sample, booted as the player boots it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartScreenTests : IDisposable
{
    private const string Accept = "content/btn_wnd/btn2";
    private const string Decline = "content/btn_wnd/btn1";

    /// <summary>
    /// Not readonly, because some tests dispose this default stage and put one with other options
    /// in its place; Dispose then releases whichever is current.
    /// </summary>
    private StartScreenStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static string InDialog(string path) => "uiRoot/StartMenu_areement_wnd/" + path;

    /// <summary>The boot up to the start screen: the bundle manager, then the start step, left running.</summary>
    private Task<string?> StartInitStartUI() => _stage.OnLoop(async () =>
    {
        // Init runs only while the bundle list is empty, so a test can call this twice within one
        // start and repeat just the start step.
        if (ABMgr.GetDC().Count == 0)
            Assert.Null(await ABMgr.Init());
        return await ABMgr.InitStartUI();
    });

    /// <summary>
    /// Returns as soon as the component is added; the boot itself moves on only while the test
    /// steps frames.
    /// </summary>
    private void BootMain() => _stage.OnLoop(() => new SceneObject("Main", _stage.Loop.Scenes.Active).AddComponent<Main>());

    /// <summary>
    /// Keeps the part of each line before the first space, so the result can be compared with
    /// "Init:" plus an initiator's name, in the order logged.
    /// </summary>
    private IEnumerable<string> InitLines() => _stage.Console.Texts(LogKind.Log)
        .Where(t => t.StartsWith("Init:", StringComparison.Ordinal)).Select(t => t.Split(' ')[0]);

    [Fact]
    public void Start_step_sits_after_the_bundle_manager_in_both_boot_lists()
    {
        foreach (var list in new[] { Main.mInitiators, Main.mRestartInitiators })
        {
            var names = list.Select(i => i.Name).ToList();
            // The + 1 asks for direct neighbours, not just the right order: an initiator put
            // between these two would fail the test.
            Assert.Equal(names.IndexOf("ABMgr") + 1, names.IndexOf("StartUI"));
            Assert.Equal(names.IndexOf("StartUI") + 1, names.IndexOf("BytesCacheMgr"));
        }
    }

    [Fact]
    public void First_start_waits_for_consent_then_accepting_shows_the_menu_and_the_boot_reaches_Lua_and_the_next_start_skips_the_dialog()
    {
        BootMain();
        Assert.True(_stage.Step(() => _stage.Dialog is not null));
        // Ten more frames give the boot the chance to run on past the dialog; the missing
        // BytesCacheMgr line, the initiator after StartUI, shows that it is held there.
        _stage.Frames(10);
        Assert.DoesNotContain("Init:BytesCacheMgr", InitLines());
        var menu = _stage.Loop.Scenes.FindObject("StartGameUI");
        Assert.Null(menu);

        _stage.Click(InDialog(Accept));

        Assert.True(_stage.Step(() => _stage.Console.Texts(LogKind.Log).Contains("starter: Main entered, version 0.1")));
        Assert.Null(_stage.Dialog);
        menu = _stage.Loop.Scenes.FindObject("uiRoot/StartGameUI");
        Assert.NotNull(menu);
        Assert.True(menu!.ActiveInHierarchy);
        Assert.Equal(Vector3.One, menu.Transform.LocalScale);
        // Compares whole sequences, so a skipped, repeated or reordered initiator fails here.
        Assert.Equal(Main.mInitiators.Select(i => "Init:" + i.Name), InitLines());
        Assert.Equal("t", _stage.StoredConsent());
        Assert.Empty(_stage.Console.Texts(LogKind.Error));

        // A new loop on the same data directory has only the saved settings to go by, so the
        // missing dialog proves that the consent reached the disk.
        _stage.Start();
        Assert.Null(_stage.Run(StartInitStartUI));
        Assert.Null(_stage.Dialog);
        Assert.NotNull(_stage.Loop.Scenes.FindObject("uiRoot/StartGameUI"));
    }

    [Fact]
    public void Declining_asks_to_quit_after_logging_and_records_nothing()
    {
        var step = StartInitStartUI();
        Assert.True(_stage.Step(() => _stage.Dialog is not null));

        _stage.Click(InDialog(Decline));

        Assert.True(_stage.Loop.AppInfo.IsQuitRequested);
        Assert.Contains(_stage.Console.Texts(LogKind.Log), t => t.StartsWith("Close by self ", StringComparison.Ordinal));
        // Declining leaves the step pending instead of ending it with an error, so nothing after
        // it in the boot would run while the quit is under way.
        Assert.False(step.IsCompleted);
        Assert.Equal("<unset>", _stage.StoredConsent());
    }

    /// <summary>
    /// The match is exact and case-sensitive: no value, "f" and "T" all bring up the dialog, and
    /// only "t" leads straight to the menu.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("f", true)]
    [InlineData("T", true)]
    [InlineData("t", false)]
    public void Only_a_stored_t_skips_the_dialog(string? stored, bool dialogShown)
    {
        if (stored is not null)
            _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, stored);

        var step = StartInitStartUI();
        // Waits for either outcome, since which one comes depends on the case; the asserts below
        // then require exactly one of them.
        _stage.Step(() => step.IsCompleted || _stage.Dialog is not null);

        Assert.Equal(dialogShown, _stage.Dialog is not null);
        Assert.Equal(!dialogShown, step.IsCompleted);
        Assert.Equal(!dialogShown, _stage.Loop.Scenes.FindObject("uiRoot/StartGameUI") is not null);
    }

    [Fact]
    public void A_link_opened_twice_reuses_one_screen_sized_web_view_whose_close_request_hides_it()
    {
        // The task is dropped because it cannot end here: the test never answers the dialog that
        // it waits for.
        _ = StartInitStartUI();
        Assert.True(_stage.Step(() => _stage.Dialog is not null));

        _stage.Click(InDialog("content/link_wnd/link1"));
        var content = _stage.Loop.Scenes.FindObject(InDialog("content"))!;
        var web = Assert.Single(content.GetComponents<WebView>());
        Assert.True(web.IsShown);
        Assert.True(web.RequestClose());
        _stage.Click(InDialog("content/link_wnd/link1"));
        _stage.Click(InDialog("content/link_wnd/link2"));

        // Three link clicks and a close in between leave one component, so closing hides the view
        // without removing it.
        Assert.Same(web, Assert.Single(content.GetComponents<WebView>()));
        Assert.Equal(new WebViewFrame(0, 0, 1280, 720), web.Frame);
        string show = "show fade=False edge=None duration=0.4";
        string agreement = "load " + ABMgr.StartUISettings.UserAgreementUrl;
        // The log reads click by click: link1 and its close, link1 again, then link2. The last
        // click has no hide before it, as the view was still showing, yet it sets the frame, loads
        // and shows once more.
        Assert.Equal(
            ["frame 0,0,1280,720", agreement, show, "close request", "clean cache", "hide fade=False edge=None duration=0.4",
             "frame 0,0,1280,720", agreement, show,
             "frame 0,0,1280,720", "load " + ABMgr.StartUISettings.PrivacyPolicyUrl, show],
            web.Requests);
        Assert.Single(_stage.Console.Texts(LogKind.Log), "Close Privacy");
        Assert.StartsWith("https://", ABMgr.StartUISettings.PrivacyPolicyUrl, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("desktop", false)]
    [InlineData("coral", true)]
    public void The_operator_platform_links_to_the_operator_pages(string platform, bool byOperator)
    {
        _stage.Dispose();
        _stage = new StartScreenStage(sdkPlatform: platform);
        _ = StartInitStartUI();
        Assert.True(_stage.Step(() => _stage.Dialog is not null));

        _stage.Click(InDialog("content/link_wnd/link2"));

        var web = _stage.Loop.Scenes.FindObject(InDialog("content"))!.GetComponent<WebView>()!;
        var settings = ABMgr.StartUISettings;
        Assert.Equal(byOperator ? settings.OperatorPrivacyPolicyUrl : settings.PrivacyPolicyUrl, web.Url!.AbsoluteUri);
        // The check above can tell the operator's page from the ordinary one only while the two
        // addresses differ.
        Assert.NotEqual(settings.OperatorPrivacyPolicyUrl, settings.PrivacyPolicyUrl);
    }

    [Fact]
    public void A_second_accept_before_the_dialog_is_gone_does_nothing()
    {
        var logo = _stage.Loop.Scenes.FindObject("uiRoot/LogoAnimation")!;
        // The logo being enabled serves as the trace of an accept that took effect, so the counter
        // goes on it before the step starts.
        var enables = _stage.OnLoop(() => logo.AddComponent<EnableCounter>());
        var step = StartInitStartUI();
        Assert.True(_stage.Step(() => _stage.Dialog is not null));
        var accept = _stage.Loop.Scenes.FindObject(InDialog(Accept))!.GetComponent<Button>()!;
        // Taken once the dialog is up, so that enabling done earlier does not count; a second
        // accept that took effect would give before + 2.
        int before = enables.Count;

        // Both invokes run in one call with no frame between them, so the second arrives before
        // the dialog can be gone. The returned 0 only satisfies OnLoop, which takes a function
        // with a result.
        _stage.OnLoop(() =>
        {
            accept.OnClick.Invoke();
            accept.OnClick.Invoke();
            return 0;
        });
        _stage.Step(() => step.IsCompleted);

        Assert.True(step.IsCompletedSuccessfully);
        Assert.Equal(before + 1, enables.Count);
    }

    [Fact]
    public void A_visible_logo_variant_is_reported_once_per_process_and_hidden_every_time_and_a_restart_reuses_the_menu()
    {
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        var variant = _stage.Loop.Scenes.FindObject("uiRoot")!.Transform.Find("LogoAnimation/content/content/CN")!.SceneObject;
        var other = _stage.OnLoop(() => new SceneObject("KR"));
        // KR becomes a sibling of CN and is still active, which is the state that the step reports
        // and corrects.
        other.Transform.SetParent(variant.Transform.Parent, worldPositionStays: false);

        Assert.Null(_stage.Run(StartInitStartUI));
        Assert.False(other.ActiveSelf);
        var menu = _stage.Loop.Scenes.FindObject("uiRoot/StartGameUI")!;
        // Takes the menu's bundles from ABMgr after the first run; the second run reuses the menu
        // and loads none, so the later call gets null.
        var bundles = ABMgr.TakeOverStartUIABs();
        Assert.NotNull(bundles);

        // Made visible again so that the second run has something to hide, while the error list
        // must still hold a single report.
        other.SetActive(true);
        Assert.Null(_stage.Run(StartInitStartUI));

        Assert.False(other.ActiveSelf);
        string report = "InitStartUI:KR.activeSelf:True,此节点应该默认隐藏！";
        Assert.Single(_stage.Console.Texts(LogKind.Error), report);
        Assert.Same(menu, _stage.Loop.Scenes.FindObject("uiRoot/StartGameUI"));
        // Searches the scene's roots together with the children of uiRoot, so a second menu left
        // outside uiRoot would be found as well.
        Assert.Single(_stage.Loop.Scenes.Active.RootObjects.Concat(_stage.Loop.Scenes.FindObject("uiRoot")!.Transform.Children.Select(c => c.SceneObject)),
            o => o.Name == "StartGameUI");
        Assert.Null(ABMgr.TakeOverStartUIABs());
        Assert.True(variant.ActiveSelf);
    }

    [Theory]
    [InlineData("dev.moonhost.player", "node1")]
    [InlineData("dev.moonhost.player.channel", "node2")]
    public void The_channel_package_shows_the_second_logo_variant(string packageName, string shown)
    {
        _stage.Dispose();
        _stage = new StartScreenStage(packageName: packageName);
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");

        _stage.Run(StartInitStartUI);

        // Pins the configured name that the second case passes as its package; if the setting
        // changed, that case would no longer test the channel.
        Assert.Equal("dev.moonhost.player.channel", ABMgr.StartUISettings.ChannelPackageName);
        var cn = _stage.Loop.Scenes.FindObject("uiRoot")!.Transform.Find("LogoAnimation/content/content/CN")!.SceneObject;
        Assert.Equal(shown == "node1", cn.Transform.Find("node1")!.SceneObject.ActiveSelf);
        Assert.Equal(shown == "node2", cn.Transform.Find("node2")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Missing_start_menu_bundle_ends_the_step_with_its_text()
    {
        // The file goes after the stage has started but before the step asks for it, so the
        // failure arises in the load itself.
        File.Delete(Path.Combine(_stage.Content, "ab", "startmenu.ab"));

        Assert.Equal("start ui load error", _stage.Run(StartInitStartUI));
        Assert.Contains("start ui load error", _stage.Console.Texts(LogKind.Error));
    }

    [Fact]
    public void Missing_start_menu_template_unloads_its_bundles_and_ends_the_step_with_its_text()
    {
        // The same bundle built without the menu, under the DC that still lists it.
        using var without = new StartScreenStage(sample => File.Delete(Path.Combine(sample, ABMgr.StartUIPath)));
        // Only the bundle is replaced; the rest of this stage's content stays as built, so the
        // bundle loads and the template inside it is what cannot be found.
        File.Copy(Path.Combine(without.Content, "ab", "startmenu.ab"), Path.Combine(_stage.Content, "ab", "startmenu.ab"), overwrite: true);
        // Creating the other stage reset the shared managers and set them up for its own
        // directories; this start points them back at this one.
        _stage.Start();

        Assert.Equal("start ui prefab load error", _stage.Run(StartInitStartUI));
        Assert.Contains("start ui prefab load error", _stage.Console.Texts(LogKind.Error));
        // Loaded bundles are listed for the whole process, so the check is narrowed to this
        // stage's root.
        Assert.DoesNotContain(ResourceBundle.GetAllLoaded(), b => b.FilePath.StartsWith(_stage.Root, StringComparison.Ordinal) && b.FilePath.EndsWith("startmenu.ab", StringComparison.Ordinal));
        Assert.Null(ABMgr.TakeOverStartUIABs());
    }

    [Fact]
    public void Missing_dialog_template_shows_the_menu_on_its_loaded_bundles_and_asks_again_next_start()
    {
        _stage.Dispose();
        // The edit deletes from the copy that the stage makes under its temp root, so the shared
        // sample keeps its file.
        _stage = new StartScreenStage(sample => File.Delete(Path.Combine(sample, ABMgr.PrivacyPath)));

        Assert.Null(_stage.Run(StartInitStartUI));
        Assert.Contains("隐私确认界面加载失败", _stage.Console.Texts(LogKind.Error));
        Assert.NotNull(_stage.Loop.Scenes.FindObject("uiRoot/StartGameUI"));
        var bundles = ABMgr.TakeOverStartUIABs();
        Assert.True(bundles!["startmenu.ab"].IsLoaded);
        // Showing the menu without the dialog must not count as consent; with nothing stored, the
        // next start asks again.
        Assert.Equal("<unset>", _stage.StoredConsent());
    }

    [Fact]
    public void Without_a_ui_root_the_step_goes_on_to_the_scripts_with_one_warning()
    {
        // Destroyed immediately, so the root is already gone when the step looks for it, with no
        // frame run in between.
        EngineObject.DestroyImmediate(_stage.Loop.Scenes.FindObject("uiRoot"));

        Assert.Null(_stage.Run(StartInitStartUI));
        Assert.Single(_stage.Console.Texts(LogKind.Warning), t => t.StartsWith("InitStartUI: uiRoot not found", StringComparison.Ordinal));
        Assert.Empty(_stage.Console.Texts(LogKind.Error));
        Assert.Equal("<unset>", _stage.StoredConsent());
    }

    [Fact]
    public void Content_without_a_start_menu_goes_on_to_the_scripts_with_one_warning_and_the_boot_runs_Main()
    {
        _stage.Dispose();
        _stage = new StartScreenStage(sample => File.Delete(Path.Combine(sample, ABMgr.StartUIPath)));

        BootMain();

        Assert.True(_stage.Step(() => _stage.Console.Texts(LogKind.Log).Contains("starter: Main entered, version 0.1")));
        Assert.Single(_stage.Console.Texts(LogKind.Warning), t => t.Contains("the content has no start menu", StringComparison.Ordinal));
        Assert.Null(_stage.Dialog);
        Assert.Null(_stage.Loop.Scenes.FindObject("uiRoot/StartGameUI"));
        // The missing menu does not shorten the boot: each initiator still logs its line in the
        // listed order.
        Assert.Equal(Main.mInitiators.Select(i => "Init:" + i.Name), InitLines());
    }

    private sealed class EnableCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnEnable() => Count++;
    }
}
