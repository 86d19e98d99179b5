using System.Numerics;
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;
using Wren;

namespace AB;

// The startup screen: the logo of the first scene, the start menu from bundles, and on the first
// start the privacy consent dialog in front of it.
public static partial class ABMgr
{
    public const string StartUIPath = "Assets/Res/UI/StartMenu/StartMenu.prefab";
    public const string PrivacyPath = "Assets/Res/UI/StartMenu/StartMenu_areement_wnd.prefab";
    public const string ConfirmPrivacyKey = "confirmPrivacy";

    /// <summary>The start screen's settings, a text asset in the start menu's bundles.</summary>
    public const string StartUISettingsPath = "Assets/Res/UI/StartMenu/StartMenuSettings.json";

    /// <summary>Which child of the logo's variants this build shows.</summary>
    public const string RegionCode = "CN";

    private const string StartMenuName = "StartGameUI";

    private static SceneObject? ui;
    private static SceneObject? logoAnimation;
    private static string? startAbPath;

    /// <summary>Whether a logo variant left visible in the scene is still to be reported; reported once per process.</summary>
    [LuaExport]
    public static bool OnlyTipsOnce { get; set; } = true;

    public static StartUISettings StartUISettings { get; private set; } = StartUISettings.Empty;

    /// <summary>
    /// Boot step "StartUI": the start menu, behind the consent dialog until the user has accepted
    /// once. Null, "start ui load error" or "start ui prefab load error". A game without a start
    /// screen (no "uiRoot" in the first scene, or no start menu in its content) goes straight on
    /// to its scripts, with one warning.
    /// </summary>
    [LuaExport]
    public static async Task<string?> InitStartUI()
    {
        var uiRoot = SceneObject.Find("uiRoot");
        bool hasMenu = SceneObject.Find(StartMenuName) is not null || dependency.ContainsKey(StartUIPath);
        if (uiRoot is null || !hasMenu)
        {
            EngineConsole.Log(LogKind.Warning, uiRoot is null
                ? "InitStartUI: uiRoot not found; the game starts without a start screen"
                : "InitStartUI: the content has no start menu (" + StartUIPath + "); the game starts without a start screen");
            return null;
        }

        if (logoAnimation is null || logoAnimation.IsDestroyed)
            logoAnimation = uiRoot.Transform.Find("LogoAnimation")?.SceneObject;

        HideLogoVariants();

        var existing = SceneObject.Find(StartMenuName);
        if (existing is not null)
        {
            ui = existing;
        }
        else
        {
            var (error, main) = await loadDependency(StartUIPath);
            if (!string.IsNullOrEmpty(error))
            {
                EngineConsole.LogError("start ui load error");
                return "start ui load error";
            }

            startAbPath = main;
            var bundle = startUIABs![startAbPath!];
            StartUISettings = await ReadStartUISettings(bundle);
            if (await ABUtil.LoadAsset(bundle, StartUIPath, (int)ResType.SceneObject) is not Template template)
            {
                EngineConsole.LogError("start ui prefab load error");
                unloadDependency(startUIABs, true);
                startUIABs = null;
                return "start ui prefab load error";
            }

            ui = template.Instantiate();
        }

        ui.SetActive(false);
        if (LocalDataUtil.Get(ConfirmPrivacyKey) == "t")
        {
            await RunStartGameUI();
            return null;
        }

        // Consent is recorded only when the user gave it; a dialog that could not be shown comes back next start.
        if (await ShowPrivacyDialog())
        {
            LocalDataUtil.Set(ConfirmPrivacyKey, "t");
            EngineLoop.Current.Settings.Save();
        }

        return null;
    }

    /// <summary>Restarts the logo with this build's variant and puts the start menu under "uiRoot". Completes at once.</summary>
    [LuaExport]
    public static Task<string?> RunStartGameUI()
    {
        if (logoAnimation is { IsDestroyed: false } logo)
        {
            logo.SetActive(false);
            logo.SetActive(true);
            ShowRegionVariant(logo);
        }

        if (ui is { IsDestroyed: false } menu)
        {
            menu.SetActive(true);
            menu.Transform.SetParent(SceneObject.Find("uiRoot")?.Transform, worldPositionStays: false);
            menu.Name = StartMenuName;
            menu.Transform.LocalScale = Vector3.One;
            var video = menu.Transform.Find("bg/RawImage")?.SceneObject.GetComponent<VideoPlayer>();
            if (video is not null)
                video.TargetCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        }

        return Task.FromResult<string?>(null);
    }

    /// <summary>Shows the consent dialog; completes once the user has accepted (declining quits).</summary>
    [LuaExport]
    public static async Task<string?> RunPrivacyObj()
    {
        await ShowPrivacyDialog();
        return null;
    }

    /// <summary>True once the user accepted; false when the dialog could not be shown.</summary>
    private static async Task<bool> ShowPrivacyDialog()
    {
        var accepted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ResourceBundle? bundle = startAbPath is not null ? startUIABs?.GetValueOrDefault(startAbPath) : null;
        if (await ABUtil.LoadAsset(bundle, PrivacyPath, (int)ResType.SceneObject) is not Template template)
        {
            // The start menu on screen was built from these bundles, so they stay loaded under it.
            EngineConsole.LogError("隐私确认界面加载失败");
            await RunStartGameUI();
            return false;
        }

        var uiRoot = SceneObject.Find("uiRoot");
        if (uiRoot is null)
        {
            EngineConsole.LogError("uiRoot not found");
            return false;
        }

        var dialog = template.Instantiate(uiRoot.Transform);
        _ = new UIPrivacyView(dialog, async () =>
        {
            await RunStartGameUI();
            accepted.TrySetResult(true);
        });
        return await accepted.Task;
    }

    private static void ResetStartUI()
    {
        ui = logoAnimation = null;
        startAbPath = null;
        OnlyTipsOnce = true;
        StartUISettings = StartUISettings.Empty;
    }

    private static void HideLogoVariants()
    {
        var variants = logoAnimation is { IsDestroyed: false } ? logoAnimation.Transform.Find("content/content") : null;
        if (variants is null)
            return;
        foreach (var child in variants.Children.ToList())
        {
            if (!child.SceneObject.ActiveSelf)
                continue;
            if (OnlyTipsOnce)
                EngineConsole.LogError("InitStartUI:" + child.SceneObject.Name + ".activeSelf:" + "True" + ",此节点应该默认隐藏！");
            child.SceneObject.SetActive(false);
        }

        OnlyTipsOnce = false;
    }

    private static void ShowRegionVariant(SceneObject logo)
    {
        var variant = logo.Transform.Find("content/content/" + RegionCode);
        if (variant is null)
            return;
        variant.SceneObject.SetActive(true);
        bool channel = WrenSDK.GetPackageName() == StartUISettings.ChannelPackageName
            && StartUISettings.ChannelPackageName.Length > 0;
        variant.Find("node2")?.SceneObject.SetActive(channel);
        variant.Find("node1")?.SceneObject.SetActive(!channel);
    }

    private static async Task<StartUISettings> ReadStartUISettings(ResourceBundle bundle)
    {
        if (await ABUtil.LoadAsset(bundle, StartUISettingsPath, (int)ResType.TextAsset) is not TextAsset text)
        {
            EngineConsole.LogWarning("start ui settings not found: " + StartUISettingsPath);
            return StartUISettings.Empty;
        }

        try
        {
            return StartUISettings.Parse(text.Text);
        }
        catch (JsonException e)
        {
            EngineConsole.LogError("start ui settings unreadable: " + e.Message);
            return StartUISettings.Empty;
        }
    }
}
