/*
 * Boots the sample's Main on a test stage, then changes the screen by button clicks and by a
 * direct resize. After each change it steps frames, because the menu follows on the loop, and
 * checks the screen size, the row's layout group and the canvas scaler. The steps build on one
 * another, so their order matters.
 */
using AB;
using Core;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Layout;
using Moonhost.Runtime.Tests.Core;
using ScreenAdapt;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>The sample's start menu following the screen's shape, booted as the player boots it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartMenuAdaptTests : IDisposable
{
    private const string Row = "uiRoot/StartGameUI/btn_row";

    private readonly StartScreenStage _stage = new();

    public void Dispose()
    {
        // These are static and outlive the test, so they are reset for the next one.
        AdaptManager.Instance = null;
        AdaptManager.m_isAutoRotate = false;
        _stage.Dispose();
    }

    private T Find<T>(string path) where T : class => _stage.Loop.Scenes.FindObject(path)!.GetComponent<T>()!;

    [Fact]
    public void The_menus_buttons_turn_the_screen_and_the_menu_follows_it_and_a_resize()
    {
        int Lines() => _stage.Console.Texts(LogKind.Log).Count(t => t.StartsWith("starter: Main entered", StringComparison.Ordinal));
        // Stored before Main is added, so that Main already finds the privacy consent when it
        // starts.
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        _stage.OnLoop(() => new SceneObject("Main", _stage.Loop.Scenes.Active).AddComponent<Main>());
        Assert.True(_stage.Step(() => Lines() > 0));
        var screen = _stage.Loop.Screen;
        var scaler = Find<CanvasScaler>("uiRoot");

        // A first start keeps the window's shape.
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // Looked up by the shared base class, because turning the screen swaps the concrete layout
        // group.
        Assert.IsType<HorizontalLayoutGroup>(Find<HorizontalOrVerticalLayoutGroup>(Row));
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        _stage.Click(Row + "/btn_turn");
        _stage.Frames(2);
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        Assert.IsType<VerticalLayoutGroup>(Find<HorizontalOrVerticalLayoutGroup>(Row));
        Assert.Equal(new System.Numerics.Vector2(720, 1280), scaler.ReferenceResolution);
        Assert.Equal("Portrait", _stage.Loop.Settings.GetString(AdaptManager.ORIENTATION_KEY));

        screen.SetSize(600, 1400);
        _stage.Frames(1);
        // 600 by 1400 is narrower than the 720 by 1280 reference (0.43 against 0.56), so scaling
        // now follows width, not height.
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        _stage.Click(Row + "/btn_auto");
        _stage.Frames(1);
        Assert.Equal(4, AdaptManager.Instance!.GetOrientation());
        Assert.DoesNotContain(_stage.Console.Texts(LogKind.Error), e => e.Contains("适配脚本", StringComparison.Ordinal));
    }
}
