/*
 * Presses the sample menu's start button through simulated pointer input and watches the loop's
 * target frame rate beside the button's own state. BootToMain brings a fresh StartScreenStage to
 * the menu; the test then presses, releases and waits, stepping frames so that the event system
 * sees each pointer change. The asserts build on one another, so the order of the steps matters.
 * FrameRateMgr.highCnt is static and therefore shared across the process.
 */
using AB;
using Core;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>The sample's start menu at the low rate after "Main", and what a press on its button does to the rate and to the button.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartMenuFrameRateTests : IDisposable
{
    private const string StartButton = "uiRoot/StartGameUI/content/btn_start";

    private readonly StartScreenStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private int Rate => _stage.Loop.Clock.TargetFrameRate;

    /// <summary>
    /// Consent has to be stored before Main is added: only a stored "t" skips the dialog, and
    /// without it the boot would wait there until the 600-frame budget of Step ran out.
    /// </summary>
    private void BootToMain()
    {
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        _stage.OnLoop(() => new SceneObject("Main", _stage.Loop.Scenes.Active).AddComponent<Main>());
        Assert.True(_stage.Step(() => _stage.Console.Texts(LogKind.Log).Contains("starter: Main entered, version 0.1")));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("Text", 2)]
    public void A_press_on_the_start_button_raises_the_rate_while_the_button_keeps_its_press_release_and_click(string? trackedChild, int trackers)
    {
        BootToMain();
        Assert.Equal(30, Rate);
        var buttonObject = _stage.Loop.Scenes.FindObject(StartButton)!;
        Assert.NotNull(buttonObject.Transform.Parent!.SceneObject.GetComponent<AdjustFrameRateByPos>());
        if (trackedChild is not null)
        {
            // A ray-cast child takes the hit, so the press travels up to the button from there.
            var child = buttonObject.Transform.Find(trackedChild)!.SceneObject;
            child.GetComponent<Text>()!.RaycastTarget = true;
            _stage.OnLoop(() => child.AddComponent<AdjustFrameRateByPos>());
            _stage.Frames(1);
        }

        var button = Assert.IsType<UIButton>(buttonObject.GetComponent<Button>());
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var middle = _stage.Middle(StartButton);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(middle, hits);
        Assert.Equal(trackedChild ?? "btn_start", hits[0].GameObject!.Name);

        _stage.Pointer.Move(0, middle);
        _stage.Frames(1);
        _stage.Pointer.Press(0, middle);
        _stage.Frames(1);
        Assert.Equal(60, Rate);
        // One tracker sits on the button's parent, which gives 1; the case with "Text" adds
        // another on the child, which gives 2.
        Assert.Equal(trackers, FrameRateMgr.highCnt);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.True(button.pressStarted);
        _stage.Frames(10);
        Assert.True(buttonObject.Transform.LocalScale.X < 0.95f, "the press animation shrinks the button");

        _stage.Pointer.Release(0);
        _stage.Frames(1);
        Assert.Equal(1, clicks);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.False(button.pressStarted);
        Assert.Equal(60, Rate);

        // A second after the last press or move; a tracked child moves while the button springs back.
        _stage.Frames(90);
        // 90 frames of 1/60 s make 1.5 s, so the second has passed with room for the child's own
        // movement. The count back at 0 shows that no tracker still holds the high rate.
        Assert.Equal(30, Rate);
        Assert.Equal(0, FrameRateMgr.highCnt);
        Assert.DoesNotContain(_stage.Console.Texts(LogKind.Error), e => e.Contains("FrameRateMgr", StringComparison.Ordinal));
    }
}
