/*
 * Reads small skeleton files from strings and checks the poses, the track playback and the drawn
 * mesh they lead to, along with the errors for malformed input. Most tests share the Arm skeleton,
 * whose numbers are simple enough to work out by hand. Pose tests parse it and build a
 * SkeletonPose directly, while playback and drawing tests go through a SkeletalGraphic made by the
 * Graphic helper. Refusals must be EffectFormatException, and most are also checked for the file
 * and line they name.
 */
using System.Numerics;
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Effects;

/// <summary>Skeleton files read, posed against hand-worked values, played on tracks, and refused with file and line.</summary>
public sealed class SkeletonTests : IDisposable
{
    private readonly TestLoop _test = new();

    public void Dispose() => _test.Dispose();

    // A root, an arm 10 units up rotated 90 degrees, a hand 4 units along the arm.
    private const string Arm = """
        {
          "size": [64, 64],
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "y": 10, "rotation": 90, "length": 4 },
            { "name": "hand", "parent": "arm", "x": 4, "scaleX": 2 }
          ],
          "sprites": { "fist": { "rect": [0, 0, 8, 8] } },
          "slots": [ { "name": "hand", "bone": "hand", "sprite": "fist", "color": "ff0000ff" } ],
          "animations": {
            "wave": {
              "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": -90, "curve": "stepped" }, { "time": 2, "value": -90 } ],
                                  "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 6, "y": 0 } ] } },
              "slots": { "hand": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 2, "color": "ffffff00" } ] } },
              "events": [ { "time": 1.5, "name": "step" } ]
            },
            "rest": { "duration": 0.5 }
          }
        }
        """;

    /// <summary>
    /// Parse takes raw UTF-8 bytes; the file name is what a refusal puts in front of its line
    /// number.
    /// </summary>
    private static SkeletonData Read(string json, string file = "arm.skel.json") => SkeletonData.Parse(file, Encoding.UTF8.GetBytes(json));

    [Fact]
    public void The_setup_pose_chains_each_bone_through_its_parent()
    {
        // A new pose already stands in the setup pose with its world values worked out, so nothing
        // has to be applied first.
        var pose = new SkeletonPose(Read(Arm));
        var hand = pose.Data.FindBone("hand");
        // The arm turns +X to +Y, so the hand's 4 along the arm lands at (0, 14).
        Assert.True(Vector2.Distance(new Vector2(0, 14), pose.BonePosition(hand)) < 1e-4f, pose.BonePosition(hand).ToString());
        // The hand has no rotation of its own; the 90 degrees come from the arm.
        Assert.Equal(90, pose.BoneRotation(hand), 3);
        // Colours are written as red, green, blue, alpha, so "ff0000ff" is opaque red.
        Assert.Equal(new Color(1, 0, 0), pose.SlotColor(0));
    }

    [Theory]
    // time, expected arm rotation offset, arm x, hand alpha
    [InlineData(0.5f, -45f, 1.5f, 0.75f)]
    [InlineData(1.0f, -90f, 3f, 0.5f)]
    [InlineData(1.5f, -90f, 4.5f, 0.25f)]
    [InlineData(9f, -90f, 6f, 0f)]
    public void An_animation_poses_keyed_values_between_its_keys(float time, float rotation, float x, float alpha)
    {
        // At 0.5 s the rotation is halfway from 0 to -90, x is 6 * 0.5 / 2 = 1.5 and alpha is 1 -
        // 0.5 / 2 = 0.75. The stepped key at 1 s holds -90 until the next one. At 9 s, past the
        // last keys, their values stay.
        var pose = new SkeletonPose(Read(Arm));
        pose.Apply(pose.Data.FindAnimation("wave")!, time);
        pose.UpdateWorld();
        var arm = pose.Data.FindBone("arm");
        // Keyed rotations are offsets on the setup pose, so the arm's own 90 is added: -45 leaves
        // it at 45.
        Assert.Equal(90 + rotation, pose.LocalRotation(arm), 3);
        Assert.Equal(x, pose.LocalPosition(arm).X, 3);
        Assert.Equal(alpha, pose.SlotColor(0).A, 3);
    }

    [Fact]
    public void A_bezier_curve_eases_between_its_keys()
    {
        // The two control points mirror each other about the middle, so half the time gives half
        // the way. The curve lags behind a straight line before that and runs ahead after it.
        var ease = new SkeletonCurve(SkeletonCurveKind.Bezier, 0.42f, 0, 0.58f, 1);
        Assert.Equal(0.5f, ease.Apply(0.5f), 3);
        Assert.True(ease.Apply(0.2f) < 0.2f);
        Assert.True(ease.Apply(0.8f) > 0.8f);
    }

    [Fact]
    public void Tracks_queue_with_delays_and_report_completions_and_events_by_name()
    {
        var graphic = Graphic();
        var completed = new List<string>();
        var events = new List<string>();
        graphic.OnComplete.AddListener(completed.Add);
        graphic.OnEvent.AddListener(events.Add);
        graphic.SetAnimation(0, "rest", loop: false);
        // With no delay the queued animation starts when "rest" ends, at its duration of 0.5 s.
        graphic.AddAnimation(0, "wave", loop: true, delay: 0);
        graphic.Step(0.4f);
        Assert.Equal("rest", graphic.GetCurrent(0)!.Name);
        graphic.Step(0.2f);
        Assert.Equal(["rest"], completed);
        Assert.Equal("wave", graphic.GetCurrent(0)!.Name);
        // The steps add up to 0.6 s and "rest" took 0.5, so the remaining 0.1 s is carried into
        // "wave" and not lost at the change.
        Assert.Equal(0.1f, graphic.GetCurrent(0)!.TrackTime, 4);
        // Takes the track from 0.1 to 1.6 s, across the event at 1.5 s.
        graphic.Step(1.5f);
        Assert.Equal(["step"], events);
        // Reaches 2.6 s, past the last keys at 2 s, so a looping animation reports completion when
        // it wraps around.
        graphic.Step(1.0f);
        Assert.Equal(["rest", "wave"], completed);

        graphic.Freeze = true;
        var before = graphic.GetCurrent(0)!.TrackTime;
        // These are frames of the loop, not direct Step calls: a frozen graphic lets them pass
        // without moving its tracks.
        _test.Steps(5);
        Assert.Equal(before, graphic.GetCurrent(0)!.TrackTime);
        // An unknown animation name and a track number out of range are errors of different types,
        // and neither is quietly ignored.
        Assert.Throws<ArgumentException>(() => graphic.SetAnimation(0, "fly", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => graphic.SetAnimation(99, "wave", true));
    }

    [Fact]
    public void The_graphic_draws_each_slot_on_its_bone_and_a_follower_rides_the_bone()
    {
        var graphic = Graphic();
        var follower = _test.Create("marker", graphic.Transform).AddComponent<BoneFollower>();
        follower.BoneName = "hand";
        // The follower takes its place during a frame, so the loop has to run before its position
        // is read.
        _test.Step();
        var vertices = graphic.GetMesh(out var indices);
        // One slot makes one quad: four corners, and two triangles of three indices.
        Assert.Equal(4, vertices.Count);
        Assert.Equal(6, indices.Count);
        // The 8 x 8 fist centred on the hand at (0, 14), turned 90 degrees and doubled along the arm.
        var centre = vertices.Aggregate(Vector3.Zero, (s, v) => s + v.Position) / 4;
        Assert.True(Vector3.Distance(new Vector3(0, 14, 0), centre) < 1e-3f, centre.ToString());
        Assert.Equal(16, vertices.Max(v => v.Position.Y) - vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(new Color(1, 0, 0), vertices[0].Color);
        // Bone positions are in the graphic's own space and the follower's is in world space, so
        // the point is transformed before comparing.
        Assert.True(Vector3.Distance(graphic.Transform.TransformPoint(new Vector3(0, 14, 0)), follower.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The sheet has four bytes per pixel, and its 8 x 8 pixels are just what the fist's rect
    /// covers. Initialize comes after the file and sheet are assigned; calling it here makes the
    /// tracks usable before the loop has run a frame.
    /// </summary>
    private SkeletalGraphic Graphic()
    {
        var graphic = _test.Create("hero").AddComponent<SkeletalGraphic>();
        graphic.SkeletonFile = new TextAsset("arm.skel", Arm);
        graphic.Sheet = new Texture("sheet", 8, 8, new byte[8 * 8 * 4]);
        graphic.Initialize();
        return graphic;
    }

    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" }, ", 1, "not valid JSON")]
    [InlineData("{\n \"slots\": []\n}", 1, "\"bones\" is missing")]
    [InlineData("{ \"bones\": [\n { \"name\": \"root\" },\n { \"name\": \"arm\", \"parent\": \"leg\" } ] }", 3, "not a bone listed before it")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ],\n \"slots\": [\n { \"name\": \"s\", \"bone\": \"root\", \"sprite\": \"nope\" } ] }", 3, "not in \"sprites\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\", \"x\": \"far\" } ] }", 1, "must be a number")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": { \"a\": { \"bones\": { \"root\": {\n \"rotate\": [ { \"time\": 1 },\n { \"time\": 0 } ] } } } } }", 3, "time order")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"animations\": { \"a\": { \"bones\": { \"root\": { \"spin\": [] } } } } }", 1, "no property \"spin\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"color\": \"red\" } ] }", 1, "colour")]
    [InlineData("[1, 2]", 1, "must be an object")]
    public void A_malformed_skeleton_is_refused_naming_file_and_line(string json, int line, string reason)
    {
        var e = Assert.Throws<EffectFormatException>(() => Read(json, "bad.skel.json"));
        Assert.Equal(("bad.skel.json", line), (e.File, e.Line));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"bad.skel.json:{line}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Art/hero.skel.json", "{ \"bones\": [\n { \"name\": 1 } ] }")]
    [InlineData("Art/intro.timeline.json", "{ \"tracks\": [\n { \"type\": \"x\", \"path\": \"a\" } ] }")]
    public void The_content_import_checks_skeletons_and_timelines(string path, string json)
    {
        // Both rows put their fault on the second line, a numeric bone name and an unknown track
        // type. The importer therefore has to parse the content by the kind of file its path
        // names.
        var e = Assert.Throws<EffectFormatException>(() => AssetImporter.Import(path, Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith(path + ":2: ", e.Message, StringComparison.Ordinal);
        var good = path.EndsWith(".skel.json", StringComparison.Ordinal) ? Arm : "{ \"tracks\": [] }";
        // Well-formed content under the same path imports as a text asset, so it was the content
        // that caused the refusal above.
        Assert.Equal(TextAsset.TypeNumber, AssetImporter.Import(path, Encoding.UTF8.GetBytes(good))!.TypeNumber);
    }

    [Fact]
    public void Oversized_and_deeply_nested_files_are_refused_before_any_work()
    {
        // One byte over the limit, and the zero bytes are not JSON either. The size message
        // therefore shows that the length is checked before parsing.
        var big = new byte[JsonLines.MaxBytes + 1];
        Assert.Contains("more than", Assert.Throws<EffectFormatException>(() => SkeletonData.Parse("big.skel.json", big)).Message);
        var deep = new string('[', 200) + new string(']', 200);
        // Throws accepts no other exception type, so deep nesting must surface as a format error
        // too.
        Assert.Throws<EffectFormatException>(() => Read(deep));
        // The names b0, b1 and so on are all different, which leaves the number of bones as the
        // only fault.
        var bones = string.Join(",", Enumerable.Range(0, SkeletonReader.MaxBones + 1).Select(i => $"{{\"name\":\"b{i}\"}}"));
        Assert.Contains("more than", Assert.Throws<EffectFormatException>(() => Read($"{{\"bones\":[{bones}]}}")).Message);
    }
}
