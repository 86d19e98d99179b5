/*
 * Drives a ClipPlayer and an Animator through the Lua-facing utility classes and reads the
 * resulting local position back as text. The constructor puts the actor and its clips on the loop
 * first, then defines the script globals anim, A, x() and y() that the tests rely on. The slide
 * clip moves only x and the rise clip only y, so a position tells which clip is posed and how far
 * it has run. Expected values follow from frames of 1/60 second.
 */
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Clip players and animators driven from scripts: held poses, start points, speeds and story clips on real time.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AnimationUtilTests : IDisposable
{
    // Local x from 0 to 10 over two seconds.
    private const string Slide = """{ "length": 2, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [2, 10]], "tangents": "linear" } ] }""";
    /// <summary>
    /// Local y from 0 to 4 over one second.
    /// </summary>
    private const string Rise = """{ "length": 1, "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [1, 4]], "tangents": "linear" } ] }""";

    private readonly ScriptUtilStage _stage = new();
    private readonly SceneObject _actor;
    private ClipPlayer _player = null!;

    /// <summary>
    /// Automatic play is off so that nothing moves until a script asks. The default is the second
    /// clip, which tells "default" apart from "first in the list".
    /// </summary>
    public AnimationUtilTests()
    {
        _actor = _stage.Create("actor");
        _stage.OnLoop(() =>
        {
            var player = _player = _actor.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
            player.Clips = [AnimationClip.Parse("slide", Slide), AnimationClip.Parse("rise", Rise)];
            player.DefaultClip = player.Clips[1];
            return 0;
        });

        // As scripts get hold of it: by the object's name and the component's registered name.
        _stage.Run("""
            anim = CS.Moonhost.Engine.Objects.SceneObject.Find("actor"):GetComponent("ClipPlayer")
            A = CS.Script.Util.AnimationUtil
            function x() return string.format("%.2f", anim.transform.localPosition.x) end
            function y() return string.format("%.2f", anim.transform.localPosition.y) end
            """);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The actor is put at x = 3 first, so neither end of the clip can be matched by a call that
    /// does nothing.
    /// </summary>
    [Theory]
    [InlineData("A.SetAnimationToEnd(anim, 'slide')", "10.00")]
    [InlineData("A.SetAnimationToStart(anim, 'slide')", "0.00")]
    public void A_held_pose_stays_while_frames_go_by(string hold, string x)
    {
        _stage.Run("anim.transform.localPosition = CS.System.Numerics.Vector3(3, 0, 0)");
        _stage.Run(hold);
        Assert.Equal([x], _stage.Run("return x()"));
        Assert.False(_player.IsPlaying);
        _stage.Step(30);
        Assert.Equal([x], _stage.Run("return x()"));
    }

    /// <summary>
    /// Progress 0.5 of the two-second clip is one second in, x = 5. At speed 2 the clip covers 10
    /// units a second, so 15 frames, a quarter second, add 2.5.
    /// </summary>
    [Fact]
    public void A_clip_starts_part_way_at_its_speed_and_moves_on_from_there()
    {
        _stage.Run("A.PlayAnimationClip(anim, 'slide', 2, 0.5)");
        Assert.Equal(["5.00"], _stage.Run("return x()"));
        Assert.True(_player.IsPlayingClip("slide"));
        _stage.Step(15);
        Assert.Equal(["7.50"], _stage.Run("return x()"));

        // The time here is in seconds, unlike the start progress of PlayAnimationClip: 0.4 seconds
        // at 5 units a second is x = 2, where progress 0.4 would give 4.
        _stage.Run("A.SetAnimationToTime(anim, 'slide', 0.4)");
        Assert.Equal(["2.00"], _stage.Run("return x()"));
        _stage.Run("A.SetAnimationSpeed(anim, 'slide', 0)");
        _stage.Step(10);
        Assert.Equal(["2.00"], _stage.Run("return x()"));
    }

    [Fact]
    public void An_empty_name_means_the_default_clip()
    {
        _stage.Run("A.PlayDefaultAnimation(anim, 1, 0.25)");
        // The empty name gives the length of rise, 1, and an unknown name gives 0. A quarter of
        // the way through rise, y is 1.
        Assert.Equal(["1.00", 1.0, 2.0, 0.0], _stage.Run("return y(), A.GetAnimationClipLength(anim, ''), A.GetAnimationClipLength(anim, 'slide'), A.GetAnimationClipLength(anim, 'none')"));
        _stage.Run("A.SetAnimationToEnd(anim, '')");
        Assert.Equal(["4.00"], _stage.Run("return y()"));
        _stage.Run("A.SetAnimationToTime(anim, 'none', 1); A.PlayAnimationClip(anim, 'none', 1, 0)");
    }

    /// <summary>
    /// With the time scale at 0, only real time can move the clip. Thirty frames are half a second,
    /// or 2.5 units: forwards from 0 to 2.5, backwards from 10 to 7.5.
    /// </summary>
    [Theory]
    [InlineData(1, "2.50")]
    [InlineData(-1, "7.50")]
    public void Story_clips_run_on_real_time_while_the_game_is_stopped(float speed, string x)
    {
        var root = _stage.Create("story");
        _stage.OnLoop(() =>
        {
            _actor.Transform.SetParent(root.Transform, false);
            TestEngine.Loop.Clock.TimeScale = 0;
            return 0;
        });
        _stage.Set("root", root);
        _stage.Set("speed", speed);
        // Backwards from the end: a reversed clip at its start would end at once.
        _stage.Set("from", speed < 0 ? 1 : 0);
        // The animations are saved under the key "story" while the root is inactive, and the clip
        // starts only once the root is active again.
        _stage.Run("""
            root:SetActive(false)
            CS.Script.Util.PlotAnimationUtil.SaveAllAnimationsInChildren(root, "story")
            root:SetActive(true)
            A.PlayAnimationClip(anim, 'slide', speed, from)
            """);
        // The reset call follows every frame because it is what moves the saved clips on by real
        // time.
        for (var i = 0; i < 30; i++)
        {
            _stage.Step();
            _stage.Run("CS.Script.Util.PlotAnimationUtil.ResetAnimationNormalizedTime('story')");
        }

        Assert.Equal([x], _stage.Run("return x()"));

        // A clip that stopped starts its timer again when it plays next.
        _stage.OnLoop(() =>
        {
            _player.Stop();
            return 0;
        });
        _stage.Run("CS.Script.Util.PlotAnimationUtil.ResetAnimationNormalizedTime('story'); A.PlayAnimationClip(anim, 'slide', 1, 0)");
        _stage.Step();
        _stage.Run("CS.Script.Util.PlotAnimationUtil.ResetAnimationNormalizedTime('story'); CS.Script.Util.PlotAnimationUtil.ResetAnimationNormalizedTime('unknown')");
        // One frame at 5 units a second is 0.083. A timer that had kept its earlier half second
        // would give about 2.58.
        Assert.Equal(["0.08"], _stage.Run("return x()"));
    }

    [Fact]
    public void An_animator_plays_a_state_part_way_cross_fades_and_shows_a_first_frame_at_once()
    {
        var animator = _stage.OnLoop(() =>
        {
            var animator = _actor.AddComponent<Animator>();
            var idle = new AnimatorState("Idle", AnimationClip.Parse("rise", Rise), 1);
            var run = new AnimatorState("Run", AnimationClip.Parse("slide", Slide), 1);
            animator.Controller = new AnimatorController("c", [], [new AnimatorLayer("Base", [idle, run], [], 0)]);
            _stage.Lua.SetGlobal("animator", animator);
            return animator;
        });
        // Advances the animator by an exact time; zero seconds applies the current pose without
        // moving it on.
        void Evaluate(float seconds) => _stage.OnLoop(() =>
        {
            animator.Evaluate(seconds);
            return 0;
        });

        _stage.Run("U = CS.Script.Util.AnimatorUtil; U.Play(animator, 'Run', 0.5, 2)");
        Evaluate(0);
        Assert.Equal(["5.00"], _stage.Run("return x()"));
        Assert.Equal((2f, "Run"), (animator.Speed, animator.GetCurrentStateName(0)));

        // Played again with a negative progress, the state carries on from where it is.
        Evaluate(0.25f);
        // The quarter second above ran at speed 2, adding half a clip second, so x went from 5 to
        // 7.5. A restart would show 0 instead.
        _stage.Run("U.Play(animator, 'Run', -1, 1)");
        Evaluate(0);
        Assert.Equal(["7.50"], _stage.Run("return x()"));

        // No Evaluate comes between the call and the reading, so the first frame has to be posed
        // by AnimToClipStart itself.
        Assert.Equal(["0.00"], _stage.Run("U.AnimToClipStart(animator, 'Run'); return x()"));
        _stage.Run("U.CrossFade(animator, 'Idle', 0, 3, 0.5)");
        Assert.Equal((3f, true, "Idle"), (animator.Speed, animator.IsInTransition(0), animator.GetNextStateName(0)));
    }
}
