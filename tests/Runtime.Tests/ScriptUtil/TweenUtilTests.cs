/*
 * Drives DOTweenUtil from Lua chunks and checks what the tweens leave on scene objects, sliders, a
 * camera and a text. The constructor publishes those objects as Lua globals, then defines T as the
 * utility class and done(), which counts finish callbacks in Done. A test creates tweens with Run,
 * advances the loop with Step, and reads the state back with a second Run. Nothing moves between
 * Step calls, so the order of creating, stepping and reading decides the results.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Tween shortcuts from scripts, stepped frame by frame on the test's own clock.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TweenUtilTests : IDisposable
{
    private readonly ScriptUtilStage _stage = new();

    public TweenUtilTests()
    {
        var go = _stage.Create("mover");
        var ui = _stage.Create("ui");
        // Components are added on the loop's thread in one go. OnLoop takes a Func, which is why
        // the block ends with a return value nobody uses.
        _stage.OnLoop(() =>
        {
            _stage.Lua.SetGlobal("go", go);
            _stage.Lua.SetGlobal("image", ui.AddComponent<Image>());
            _stage.Lua.SetGlobal("text", _stage.Create("label").AddComponent<Text>());
            _stage.Lua.SetGlobal("slider", _stage.Create("slider").AddComponent<Slider>());
            _stage.Lua.SetGlobal("other", _stage.Create("other slider").AddComponent<Slider>());
            _stage.Lua.SetGlobal("cam", _stage.Create("camera").AddComponent<Camera>());
            _stage.Lua.SetGlobal("curve", new AnimationData("linear", [new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)]));
            return 0;
        });
        _stage.UseVectorHelpers();
        // Done starts at 0 for each test case, because xUnit builds a new instance of the class,
        // and with it a new Lua state, for each one.
        _stage.Run("""
            T = CS.Script.Util.DOTweenUtil
            Done = 0
            function done() Done = Done + 1 end
            """);
    }

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData("T.DOLocalMove(go, V(1, 2, 3), 0.1, done)", "at(go.transform.localPosition)", "1.00 2.00 3.00")]
    [InlineData("T.DOLocalMove(go, 1, 2, 3, 0.1, done)", "at(go.transform.localPosition)", "1.00 2.00 3.00")]
    [InlineData("T.DOLocalMoveUpdate(go, 1, 2, 3, 0.1, nil, done)", "at(go.transform.localPosition)", "1.00 2.00 3.00")]
    [InlineData("T.DOLocalMoveX(go, 4, 0.1, done)", "at(go.transform.localPosition)", "4.00 0.00 0.00")]
    [InlineData("T.DOLocalMoveY(go, 4, 0.1, done)", "at(go.transform.localPosition)", "0.00 4.00 0.00")]
    [InlineData("T.DOLocalMoveZ(go, 4, 0.1, done)", "at(go.transform.localPosition)", "0.00 0.00 4.00")]
    [InlineData("T.DOMove(go, V(5, 0, 1), 0.1, done)", "at(go.transform.position)", "5.00 0.00 1.00")]
    [InlineData("T.DOMove(go, V(5, 0, 1), 0.1, 27, done)", "at(go.transform.position)", "5.00 0.00 1.00")]
    [InlineData("T.DOMove(go, V(5, 0, 1), 0.1, curve, done)", "at(go.transform.position)", "5.00 0.00 1.00")]
    [InlineData("T.DOPath(go, 2, 0, 0, 0.1, curve, done)", "at(go.transform.position)", "2.00 0.00 0.00")]
    [InlineData("T.DOScaleR(go, 2, 0.1, done)", "at(go.transform.localScale)", "2.00 2.00 2.00")]
    [InlineData("T.DOScaleR(go.transform, 3, 0.1, done, 27)", "at(go.transform.localScale)", "3.00 3.00 3.00")]
    [InlineData("T.DOFade(image, 0.25, 0.1, done)", "string.format('%.2f', image.color.a)", "0.25")]
    [InlineData("T.DoCameraFOV(cam, 30, 0.1, 1, done)", "cam.fieldOfView", 30.0)]
    [InlineData("T.DoSlider(slider, 0.5, 0.1, 6, false, done)", "slider.value", 0.5)]
    [InlineData("T.DOText(text, 'typed', 0.1, done, true)", "text.text", "typed")]
    public void Each_shortcut_reaches_its_end_and_calls_back_once(string make, string read, object end)
    {
        _stage.Run(make);
        _stage.Step(20);
        // Lua integers arrive as long and floats as double, so the counter is compared with 1L
        // while the camera and slider rows expect 30.0 and 0.5.
        Assert.Equal([1L, end], _stage.Run($"return Done, {read}"));
        // Stepping on well after the end would raise Done to 2 if a finished tween called back
        // again.
        _stage.Step(20);
        Assert.Equal([1L], _stage.Run("return Done"));
    }

    [Fact]
    public void Update_callbacks_run_every_frame_and_the_finish_callback_once()
    {
        // The function given to DOScale here counts frames, unlike the last argument of
        // DOLocalMoveUpdate, which is the finish callback. Done can therefore only come from the
        // move.
        _stage.Run("""
            Updates = 0
            T.DOLocalMoveUpdate(go, 1, 0, 0, 0.1, function() Updates = Updates + 1 end, done)
            Scaled = 0
            T.DOScale(go, 2, 0.1, function() Scaled = Scaled + 1 end)
            """);
        _stage.Step(20);
        var result = _stage.Run("return Updates, Scaled, Done");
        // Only a lower bound is checked, so the test does not depend on the exact number of
        // updates; the message shows both counts when it fails.
        Assert.True((long)result[0]! >= 6 && (long)result[1]! >= 6, $"{result[0]} and {result[1]} updates");
        Assert.Equal(1L, result[2]);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_other_tweens_go_on()
    {
        // The X tween is the shorter one, so its callback throws while the Y tween is still under
        // way. Y must then still reach 2 and call done.
        _stage.Run("""
            T.DOLocalMoveX(go, 1, 0.05, function() error("callback broke") end)
            T.DOLocalMoveY(go, 2, 0.1, done)
            """);
        _stage.Step(20);
        Assert.Equal([1L, "1.00 2.00 0.00"], _stage.Run("return Done, at(go.transform.localPosition)"));
        Assert.Contains(_stage.Console.Messages, m => m.Kind == Moonhost.Engine.Diagnostics.LogKind.Exception && m.Text.Contains("callback broke"));
    }

    [Fact]
    public void Slider_ids_come_from_one_counter_and_a_killed_tween_never_completes()
    {
        // The return values are evaluated left to right: the first kill finds the tween and gives
        // 1, the second finds it gone and gives 0, and an unknown id also gives 0.
        var result = _stage.Run("""
            local first = T.DoSlider(slider, 1, 0.1, 1, true, done)
            local second = T.DoSlider(other, 1, 0.1, 1, false, done)
            return first ~= second, T.KillTween(first), T.KillTween(first), T.KillTween(-12345)
            """);
        Assert.Equal([true, 1L, 0L, 0L], result);
        _stage.Step(20);
        // No frame ran between creation and kill, so the first slider is still at 0. The single
        // callback belongs to the second tween, which went on to 1.
        Assert.Equal([1L, 0.0, 1.0], _stage.Run("return Done, slider.value, other.value"));
    }

    [Fact]
    public void A_kept_scale_tween_survives_completion_and_plays_back()
    {
        // DOScaleR leaves a tween that is still alive after completing, while the one from
        // DOLocalMoveX dies at its end; the asserts below rely on that difference.
        _stage.Run("Kept = T.DOScaleR(go, 2, 0.1, done); Gone = T.DOLocalMoveX(go, 1, 0.1)");
        _stage.Step(20);
        // The duration comes back as a float widened to double, roughly 0.10000000149, so
        // comparing it with the double 0.1 would fail.
        Assert.Equal([true, true, false, 1L, null, (double)0.1f], _stage.Run("return Kept.isAlive, Kept.isComplete, Gone.isAlive, Done, Kept.intId, Kept.duration"));
        // Playing back takes the scale from 2 to the 1 it started from. The tween stays alive
        // there too, until Kill ends it.
        _stage.Run("Kept:PlayBackwards()");
        _stage.Step(20);
        Assert.Equal(["1.00 1.00 1.00", true], _stage.Run("return at(go.transform.localScale), Kept.isAlive"));
        _stage.Run("Kept:Kill()");
        Assert.Equal([false], _stage.Run("return Kept.isAlive"));
    }

    [Fact]
    public void Tweens_made_after_setting_the_default_run_on_unscaled_time()
    {
        // With the time scale at 0, only a tween on unscaled time can advance.
        _stage.OnLoop(() => TestEngine.Loop.Clock.TimeScale = 0);
        // The default is read when a tween is made: X comes before the switch and Z after it is
        // turned back, so both stay at 0 and only Y reaches 5. Changing the default does not touch
        // Frozen, which already exists.
        _stage.Run("""
            Frozen = T.DOLocalMoveX(go, 5, 0.1)
            T.SetDefaultTimeScaleIndependent(true)
            T.DOLocalMoveY(go, 5, 0.1)
            T.SetDefaultTimeScaleIndependent(false)
            T.DOLocalMoveZ(go, 5, 0.1)
            """);
        _stage.Step(20);
        Assert.Equal(["0.00 5.00 0.00", 0.0], _stage.Run("return at(go.transform.localPosition), Frozen.elapsed"));
    }

    [Fact]
    public void Completing_a_text_ends_its_typing_at_once()
    {
        _stage.Run("text.text = 'old'; T.DOText(text, 'all of it', 1, done, true)");
        _stage.Step();
        // DOComplete runs before the other two values are read, so they show the full text and the
        // callback already done after one frame of a one-second tween.
        Assert.Equal([1L, "all of it", 1L], _stage.Run("return T.DOComplete(text, true), text.text, Done"));
        // The completed tween is gone, so a second call finds nothing to complete and gives 0.
        Assert.Equal([0L], _stage.Run("return T.DOComplete(text)"));
    }

    [Fact]
    public void A_rotation_tween_turns_past_a_whole_turn_as_numbers()
    {
        // 450 degrees is one whole turn plus 90, and the angle read back at the end is 90.
        _stage.Run("T.DORotate(go, V(0, 450, 0), 0.1)");
        _stage.Step(20);
        Assert.Equal(["0.00 90.00 0.00"], _stage.Run("return at(go.transform.localEulerAngles)"));
    }
}
