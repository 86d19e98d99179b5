/*
 * Checks animation clips at each level: single curves, a whole clip sampled at a given time, a
 * ClipPlayer driven by the loop, and the compiled form. Most scene tests share the Logo clip and
 * the tree from Scene, whose names and components must match the paths and properties in that
 * text. Listener records the clip events that reach a behaviour. Player tests turn off automatic
 * play when they want to choose the clip themselves, then step the loop by fixed amounts so that
 * times can be worked out by hand.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Tests.Motion;

public sealed class ClipTests
{
    /// <summary>
    /// An empty path means the object being sampled and "mark" its child of that name. Keys are
    /// [time, value] or [time, value, in tangent, out tangent]. The last key is at 2, which sets
    /// the length although the root's curves end at 1. The comment line inside the text has to be
    /// accepted by the parser.
    /// </summary>
    private const string Logo = """
        {
          // the logo slides in, fades in, and its child pops up half-way
          "wrap": "Once",
          "curves": [
            { "path": "", "property": "anchoredPosition.x", "keys": [[0, -100], [1, 0]], "tangents": "linear" },
            { "path": "", "property": "color.a", "keys": [[0, 0], [1, 1]], "tangents": "linear" },
            { "path": "mark", "property": "localScale.x", "keys": [[0, 0, 0, 0], [2, 2, 0, 0]] },
            { "path": "mark", "property": "localScale.y", "keys": [[0, 1], [2, 3]], "tangents": "linear" },
            { "path": "mark", "property": "active", "keys": [[0, 0], [0.5, 1]] }
          ],
          "events": [ { "time": 0.5, "function": "OnMark", "argument": "half" } ]
        }
        """;

    public sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Called through the function name in the clip's event, so renaming it means changing the
        /// JSON as well.
        /// </summary>
        public void OnMark(string argument) => Heard.Add(argument);
    }

    private static (TestLoop Loop, SceneObject Root, Transform Mark) Scene()
    {
        // UIRect has to be on the root for anchoredPosition and Image for color.a. The UIRect also
        // serves as the object's transform, which is why tests can cast root.Transform to it.
        var loop = new TestLoop();
        var root = loop.Create("logo");
        root.AddComponent<UIRect>();
        root.AddComponent<Moonhost.Engine.UI.Core.Image>();
        var mark = loop.Create("mark", root.Transform);
        return (loop, root, mark.Transform);
    }

    /// <summary>
    /// At 0.5 the flat-tangent scaleX is a quarter of the way in time: 3 * 0.25² - 2 * 0.25³ =
    /// 0.15625, times 2 gives 0.3125. The linear scaleY gives 1 + 2 * 0.25 = 1.5. At 2 the root's
    /// curves are past their last key and hold its value.
    /// </summary>
    [Theory]
    [InlineData(0f, -100f, 0f, 0f, 1f, false)]
    [InlineData(0.5f, -50f, 0.5f, 0.3125f, 1.5f, true)]
    [InlineData(1f, 0f, 1f, 1f, 2f, true)]
    [InlineData(2f, 0f, 1f, 2f, 3f, true)]
    public void A_clip_sampled_at_times_sets_each_property(float time, float x, float alpha, float scaleX, float scaleY, bool markActive)
    {
        var (loop, root, mark) = Scene();
        using var _ = loop;
        var clip = AnimationClip.Parse("logo", Logo);
        Assert.Equal(2f, clip.Length);

        clip.Sample(root.Transform, time);
        Assert.Equal(x, ((UIRect)root.Transform).AnchoredPosition.X, 4);
        Assert.Equal(alpha, root.GetComponent<Moonhost.Engine.UI.Core.Image>()!.Color.A, 4);
        Assert.Equal(new Vector2(scaleX, scaleY), new Vector2(mark.LocalScale.X, mark.LocalScale.Y));
        Assert.Equal(markActive, mark.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_clip_player_plays_by_name_runs_events_and_stops_at_the_end()
    {
        var (loop, root, mark) = Scene();
        using var _ = loop;
        var listener = root.AddComponent<Listener>();
        var player = root.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        var clip = AnimationClip.Parse("logo", Logo);
        player.AddClip(clip, "in");
        player.AddClip(AnimationClip.Parse("spin", """{ "wrap": "Loop", "curves": [ { "property": "localEulerAngles.z", "keys": [[0, 0], [1, 360]], "tangents": "linear" } ] }"""), "spin");
        Assert.Equal(2, player.ClipCount);

        Assert.True(player.Play("in"));
        // One second of a two-second clip: the event at 0.5 has fired and normalized time is 0.5.
        loop.Steps(2, 0.5);
        Assert.Equal(["half"], listener.Heard);
        Assert.Equal(0.5f, player["in"]!.NormalizedTime, 4);
        Assert.True(player.IsPlayingClip("in"));
        // 2.5 seconds in total is past the end. A "Once" clip stops there and leaves its final
        // values in place, hence the scale of 2.
        loop.Steps(3, 0.5);
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, mark.LocalScale.X, 4);

        // Speed can be set before the clip plays. Five steps of 0.1 at half speed make 0.25
        // seconds, and 360 degrees a second gives 90.
        player["spin"]!.Speed = 0.5f;
        player.Play("spin");
        loop.Steps(5, 0.1);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 2);
        player.RemoveClip("spin");
        Assert.Null(player["spin"]);
        Assert.False(player.Play("spin"));
    }

    [Fact]
    public void A_looping_clip_runs_its_events_on_every_pass()
    {
        var (loop, root, _) = Scene();
        using var __ = loop;
        var listener = root.AddComponent<Listener>();
        var player = root.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // There are no curves to take a length from, so the text states it.
        player.AddClip(AnimationClip.Parse("tick", """
            { "wrap": "Loop", "length": 1, "events": [ { "time": 0, "function": "OnMark", "argument": "start" }, { "time": 0.5, "function": "OnMark", "argument": "half" } ] }
            """), "tick");
        player.Play("tick");
        // 2.6 seconds cover the events at 0, 0.5, 1, 1.5, 2 and 2.5. The one at time 0 must fire
        // on the first pass as well as after each wrap, and a step that crosses the end must not
        // lose it.
        loop.Steps(13, 0.2);
        Assert.Equal(["start", "half", "start", "half", "start", "half"], listener.Heard);
    }

    [Fact]
    public void The_default_clip_restarts_from_the_beginning_when_the_object_is_reactivated()
    {
        var (loop, root, _) = Scene();
        using var __ = loop;
        var player = root.AddComponent<ClipPlayer>();
        // Disabled while the clip is assigned, so that enabling is what sets automatic play going.
        player.Enabled = false;
        player.DefaultClip = AnimationClip.Parse("logo", Logo);
        player.Enabled = true;
        loop.Steps(3, 0.25);
        Assert.Equal(0.75f, player["logo"]!.Time, 4);

        root.SetActive(false);
        // No step follows, so reactivating must itself reset the time and apply the first frame: x
        // is back at -100 straight away.
        root.SetActive(true);
        Assert.Equal(0f, player["logo"]!.Time);
        Assert.Equal(-100f, ((UIRect)root.Transform).AnchoredPosition.X, 4);
    }

    /// <summary>
    /// At 0.5 the leaving slope adds 0.125 * 2 = 0.25 to the 0.5 from the values, giving 0.75. Time
    /// 1.5 is reflected back to 0.5 and so gives the same result.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.25f, 0.4375f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 0.75f)]
    public void Curves_follow_hermite_tangents_and_wrap(float time, float expected)
    {
        // One key leaving at slope 2, the next arriving flat; ping-pong past the end, clamp before.
        var curve = new AnimationData("c", [new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0)], CurveWrap.Clamp, CurveWrap.PingPong);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    /// <summary>
    /// Halfway along a segment of length 2: 0.5 * 4 + 0.125 * 1 * 2 - 0.125 * 3 * 2 = 1.5. Leaving
    /// out the length factor would give 1.75.
    /// </summary>
    [Fact]
    public void Hermite_segments_scale_tangents_by_their_length()
    {
        var curve = new AnimationData("c", [new Keyframe(0, 0, 0, 1), new Keyframe(2, 4, 3, 0)]);
        Assert.Equal(1.5f, curve.Evaluate(1f), 5);
    }

    /// <summary>
    /// Rows cover an unknown property, a key value that is not a number, a key of three numbers, an
    /// unknown wrap mode, an event without a function name, nested arrays in place of a curve, and
    /// text that is not JSON. They must end in the same exception type, with the clip name in its
    /// message.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "nose.x", "keys": [[0, 0]] } ] }""")]
    [InlineData("""{ "curves": [ { "property": "color.a", "keys": [[0, "a"]] } ] }""")]
    [InlineData("""{ "curves": [ { "property": "color.a", "keys": [[0, 1, 2]] } ] }""")]
    [InlineData("""{ "wrap": "Sometimes" }""")]
    [InlineData("""{ "events": [ { "time": 1, "function": "" } ] }""")]
    [InlineData("""{ "curves": [ [ [ [ [ [ [ [ [ [ ] ] ] ] ] ] ] ] ] ] }""")]
    [InlineData("not json")]
    public void Malformed_clips_are_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Compile("bad", json));
        Assert.Contains("clip bad", e.Message);
    }

    [Fact]
    public void A_compiled_clip_reads_back_the_same()
    {
        var blob = MotionAssets.Import("Assets/Anim/logo.clip", System.Text.Encoding.UTF8.GetBytes(Logo))!;
        Assert.Equal(MotionAssets.ClipTypeNumber, blob.TypeNumber);
        var clip = AnimationClip.FromBlob("logo", blob.Data);
        var original = AnimationClip.Parse("logo", Logo);
        Assert.Equal(original.Length, clip.Length);
        Assert.Equal(original.Events, clip.Events);
        // Keys are joined into text so that curves are compared by content and order, not as
        // object references.
        Assert.Equal(original.Curves.Select(c => (c.Path, c.Property, string.Join(",", c.Curve.Keys))),
            clip.Curves.Select(c => (c.Path, c.Property, string.Join(",", c.Curve.Keys))));
    }
}
