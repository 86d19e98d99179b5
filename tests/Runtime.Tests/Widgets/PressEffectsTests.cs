/*
 * Puts buttons on a WidgetStage from template text, works them with a simulated pointer, and
 * checks the scale, the sound and the values Lua receives. A test builds its objects, presses or
 * clicks, lets the engine step where needed, and then asserts. xUnit makes a new instance for each
 * test case, so a case starts with its own stage and Dispose ends it.
 */
using System.Numerics;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>The small press effects on plain buttons (a fixed press scale, a click sound), and what a script's click handler gets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PressEffectsTests : IDisposable
{
    private readonly WidgetStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData("", 0.9f, 0.9f, 0.9f)]
    [InlineData("pressScaleX = 1.2 pressScaleY = 0.8 pressScaleZ = 1", 1.2f, 0.8f, 1f)]
    public void A_scale_anim_holds_its_press_scale_while_pressed_and_restores_the_scale_on_release(string fields, float x, float y, float z)
    {
        _stage.Build($$"""
            object "Btn" { {{WidgetStage.Rect(0, 0, 100, 100)}} Image { } Button { } ButtonScaleAnim { {{fields}} } ButtonAudio { mClipName = "tap" } }
            """);
        var button = _stage.Find<Button>("Btn");
        // This object has no Button beside its ButtonScaleAnim, so it is the source of the one
        // NoButtonError expected at the end; the working button must not add a second.
        _stage.Build("""object "NoButton" { UIRect { } ButtonScaleAnim { } }""");
        Assert.Equal(Transition.None, button.Transition);

        _stage.Pointer.Press(0, new Vector2(50, 50));
        // The press takes effect during a step, so the scale can only be read after one; the
        // release below needs its own step too.
        TestEngine.Step();
        Assert.Equal(new Vector3(x, y, z), button.Transform.LocalScale);
        _stage.Pointer.Release(0);
        TestEngine.Step();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal("ui_sound_effect/tap", _stage.Sounds());
        Assert.Single(_stage.Host.Errors, ButtonScaleAnim.NoButtonError);
    }

    [Fact]
    public void A_script_reads_the_pointer_event_of_a_click_and_builds_a_template_of_its_own()
    {
        _stage.Build($$"""object "Btn" { {{WidgetStage.Rect(0, 0, 100, 100)}} Image { } UIButton { useTween = false } }""");
        _stage.Run("""
            Find("Btn"):GetComponent("UIButton").OnSingleClick = function(e)
              clicked = string.format("%d at %d,%d pressed at %d,%d", e.clickCount, e.position.x, e.position.y, e.pressPosition.x, e.pressPosition.y)
            end
            """);
        _stage.Click(new Vector2(30, 40));
        Assert.Equal("1 at 30,40 pressed at 30,40", _stage.Run("return clicked")[0]);

        TestEngine.RunOnLoop(() => _stage.Host.Env.SetGlobal("made", Moonhost.Engine.Templates.Template.FromText("Label", """object "Label" { UIRect { } }""")));
        // The two Lua results arrive as two array entries: the copy keeps the template's name, and
        // its parent is the transform given to Instantiate.
        Assert.Equal(["Label", "Btn"], _stage.Run("local copy = made:Instantiate(Find('Btn').transform) return copy.name, copy.transform.parent.gameObject.name"));
    }
}
