/*
 * Exercises the animator against one small controller written as JSON, from live evaluation to
 * import and the rejection of bad input. Make parses that text with the Clips resolver, whose
 * clips hold a constant x position, so localPosition.x tells which state is playing and how far a
 * blend has come. The tests set parameters first and then call Evaluate, after which they expect
 * the transition to have been taken. Evaluate(0) lets a transition be decided without moving time
 * on.
 */
using System.Text;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Motion;

public sealed class AnimatorTests
{
    /// <summary>
    /// The transitions cover different ways out of a state: a timed fade, an instant switch, an
    /// "any" source whose two conditions must both hold, and an exit by time with no condition. Off
    /// and On test the same bool in opposite senses, so IsOn has to stay true for On to last.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [
            { "name": "IsOn", "type": "Bool" },
            { "name": "Hit", "type": "Trigger" },
            { "name": "Level", "type": "Int", "default": 1 }
          ],
          "layers": [ {
            "name": "Base", "default": "Off",
            "states": [
              { "name": "Off", "clip": "Assets/Anim/off.clip" },
              { "name": "On", "clip": "Assets/Anim/on.clip" },
              { "name": "Flash", "clip": "Assets/Anim/flash.clip" }
            ],
            "transitions": [
              { "from": "Off", "to": "On", "duration": 0.5, "conditions": [ { "parameter": "IsOn", "mode": "If" } ] },
              { "from": "On", "to": "Off", "duration": 0, "conditions": [ { "parameter": "IsOn", "mode": "IfNot" } ] },
              { "from": "any", "to": "Flash", "conditions": [ { "parameter": "Hit", "mode": "If" }, { "parameter": "Level", "mode": "Greater", "threshold": 0 } ] },
              { "from": "Flash", "to": "Off", "exitTime": 1 }
            ]
          } ]
        }
        """;

    private sealed class Clips : IAssetResolver
    {
        /// <summary>
        /// Kept in request order, which lets a test pick out the second state's clip by index.
        /// </summary>
        public List<string> Asked { get; } = [];

        public EngineObject? Resolve(string address, Type type)
        {
            Asked.Add(address);
            // The match is case-sensitive: on.clip gives 10, flash.clip 50 and off.clip 0, while
            // an upper-cased address gives 0.
            float x = address.Contains("on.") ? 10 : address.Contains("flash") ? 50 : 0;
            // Both keys hold the same x, so clip time has no effect on the position and an
            // in-between value can only come from blending two states. The clip lasts one second,
            // which makes normalized time equal to seconds played.
            return AnimationClip.Parse(address, $$"""{ "wrap": "Loop", "curves": [ { "property": "localPosition.x", "keys": [[0, {{x}}], [1, {{x}}]] } ] }""");
        }
    }

    /// <summary>
    /// The loop is returned along with the animator because the caller has to dispose it.
    /// </summary>
    private static (TestLoop, Animator) Make()
    {
        var loop = new TestLoop();
        var animator = loop.Create("a").AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("switch", Controller, new Clips());
        return (loop, animator);
    }

    [Fact]
    public void A_bool_starts_a_cross_fade_that_ends_in_the_new_state()
    {
        var (loop, animator) = Make();
        using var _ = loop;
        var t = animator.Transform;
        animator.Evaluate(0);
        Assert.Equal("Off", animator.GetCurrentStateName(0));

        animator.SetBool("IsOn", true);
        animator.Evaluate(0);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("On", animator.GetNextStateName(0));
        // Half of the 0.5 fade has passed, so x is 0 + (10 - 0) * 0.5 = 5.
        animator.Evaluate(0.25f);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        // The other 0.25 goes through the loop instead of a direct call, which shows that a frame
        // evaluates the animator as well.
        loop.Step(0.25);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(("On", 10f), (animator.GetCurrentStateName(0), t.LocalPosition.X));

        // The parameter is addressed by hash this time. Its transition has duration 0, so a single
        // Evaluate(0) is enough to arrive in Off.
        animator.SetBool(Animator.StringToHash("IsOn"), false);
        animator.Evaluate(0);
        Assert.Equal("Off", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var (loop, animator) = Make();
        using var _ = loop;
        animator.SetTrigger("Hit");
        animator.Evaluate(0);
        Assert.Equal("Flash", animator.GetCurrentStateName(0));
        // Taking the transition resets the trigger; if it stayed set, the "any" transition could
        // fire again.
        Assert.False(animator.GetBool("Hit"));
        Assert.Equal(50f, animator.Transform.LocalPosition.X);

        // Flash leaves by its exit time once its clip has played through.
        animator.Evaluate(0.9f);
        Assert.Equal("Flash", animator.GetCurrentStateName(0));
        // 0.9 + 0.2 = 1.1 passes the exit time of 1.
        animator.Evaluate(0.2f);
        Assert.Equal("Off", animator.GetCurrentStateName(0));

        // With Level at 0 the condition "greater than 0" fails, so Flash is not entered and the
        // unused trigger stays set.
        animator.SetInteger("Level", 0);
        animator.SetTrigger("Hit");
        animator.Evaluate(0);
        Assert.Equal("Off", animator.GetCurrentStateName(0));
        Assert.True(animator.GetBool("Hit"));
    }

    [Fact]
    public void Play_and_cross_fade_by_name_at_a_normalized_time_and_speed()
    {
        var (loop, animator) = Make();
        using var _ = loop;
        // Without this the On to Off transition would apply at the first evaluation and end the
        // state under test.
        animator.SetBool("IsOn", true);
        animator.Play("On", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentNormalizedTime(0), 4);
        animator.Speed = 2;
        // Speed scales the elapsed time: 0.5 + 0.25 * 2 = 1. The looping clip reports 1 here, not
        // a value wrapped to 0.
        animator.Evaluate(0.25f);
        Assert.Equal(1f, animator.GetCurrentNormalizedTime(0), 4);
        // Playing the current state without a time leaves it where it is and does not restart it.
        animator.Play("On");
        Assert.Equal(1f, animator.GetCurrentNormalizedTime(0), 4);

        animator.CrossFade("Flash", 1f);
        // The fade also runs at double speed, so 0.25 covers half of its length of 1.
        animator.Evaluate(0.25f);
        Assert.Equal(10f + (50f - 10f) * 0.5f, animator.Transform.LocalPosition.X, 3);
        // An unknown state name is ignored. On is still the current state because the fade to
        // Flash has not finished.
        animator.Play("Nowhere");
        Assert.Equal("On", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_compiled_controller_keeps_its_clips_as_build_references()
    {
        var seen = new List<string>();
        // The callback is handed each clip address in state order, and what it returns is stored
        // in the blob. Upper-casing makes the replacement visible when the resolver is asked for
        // the clips later.
        var blob = MotionAssets.Import("Assets/Anim/switch.controller", Encoding.UTF8.GetBytes(Controller), a => { seen.Add(a); return a.ToUpperInvariant(); })!;
        Assert.Equal(MotionAssets.ControllerTypeNumber, blob.TypeNumber);
        Assert.Equal(["Assets/Anim/off.clip", "Assets/Anim/on.clip", "Assets/Anim/flash.clip"], seen);
        var clips = new Clips();
        var controller = AnimatorController.FromBlob("switch", blob.Data, clips);
        Assert.Equal("ASSETS/ANIM/ON.CLIP", clips.Asked[1]);
        Assert.Equal(3, controller.Parameters.Count);
        Assert.Equal(4, controller.Layers[0].Transitions.Count);
    }

    /// <summary>
    /// The rows are, in order: no layers, a layer without states, a target state that does not
    /// exist, a transition with neither exit time nor condition, an unknown parameter type, and a
    /// condition on an undeclared parameter. The message has to carry the controller name given to
    /// Compile.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""")]
    [InlineData("""{ "layers": [ { "states": [] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Colour" } ], "layers": [ { "states": [ { "name": "A" } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "missing", "mode": "If" } ] } ] } ] }""")]
    public void Malformed_controllers_are_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.Compile("bad", json));
        Assert.Contains("controller bad", e.Message);
    }
}
