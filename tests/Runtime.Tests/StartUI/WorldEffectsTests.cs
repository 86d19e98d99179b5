using System.Globalization;
using System.Numerics;
using AB;
using Core;
using global::Scripting;
using Moonhost.Engine.Audio;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>
/// The sample's world with its effects, headless: the breeze loops on the silent mixer, the
/// fountain runs, the squire stands over its spot, and a click on the ground sets off a spark
/// and a chime there, whose start and end the scripts log a clip's length apart.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WorldEffectsTests : IDisposable
{
    private readonly StartScreenStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private IEnumerable<string> Lines => _stage.Console.Texts(LogKind.Log);

    private bool Logged(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private void OpenWorld()
    {
        _stage.Loop.Settings.SetString(ABMgr.ConfirmPrivacyKey, "t");
        _stage.OnLoop(() => new SceneObject("Main", _stage.Loop.Scenes.Active).AddComponent<Main>());
        Assert.True(_stage.Step(() => Logged("starter: Main entered")));
        _stage.OnLoop(() => XLuaMgr.GetEnv()!.DoString("require('Game/World').Open()", "test"));
        Assert.True(_stage.Step(() => Logged("starter: world opened")), string.Join('\n', _stage.Console.Messages.TakeLast(20)));
    }

    [Fact]
    public void A_click_on_the_ground_sets_off_a_spark_and_a_chime_whose_start_and_end_are_logged_a_clip_apart()
    {
        OpenWorld();
        var loop = _stage.Loop;
        _stage.Frames(30);
        var ambience = loop.Scenes.FindObject("Ambience")!.GetComponent<AudioSource>()!;
        Assert.True(ambience.IsPlaying);
        Assert.Null(AudioMixer.Of(loop).Device);
        Assert.Contains(Lines, l => l == "starter: sound ambience started, 2.00 s, looping");
        Assert.True(loop.Scenes.FindObject("Fountain")!.GetComponent<ParticleSystem>()!.ParticleCount > 20);

        // The squire stands where the camera sees its spot on the ground.
        var camera = Camera.Main!;
        var spot = camera.WorldToScreenPoint(loop.Scenes.FindObject("SquireSpot")!.Transform.Position);
        var squire = loop.Scenes.FindObject("EffectsUI/Squire")!;
        Assert.True(Vector2.Distance(new Vector2(spot.X, spot.Y), ((UIRect)squire.Transform).AnchoredPosition) < 0.5f);
        Assert.Equal("idle", squire.GetComponent<SkeletalGraphic>()!.GetCurrent(0)!.Name);

        var target = new Vector3(-1, 0, -3);
        var at = camera.WorldToScreenPoint(target);
        _stage.Pointer.Press(0, new Vector2(at.X, at.Y));
        _stage.Frames(1);
        _stage.Pointer.Release(0);
        var spark = loop.Scenes.FindObject("Spark")!;
        Assert.True(Vector3.Distance(target, spark.Transform.Position) < 0.01f, spark.Transform.Position.ToString());
        Assert.Equal(60, spark.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Contains(Lines, l => l == "starter: sound chime started at (-1.00, 0.00, -3.00)");
        Assert.Equal("cheer", squire.GetComponent<SkeletalGraphic>()!.GetCurrent(0)!.Name);

        Assert.True(_stage.Step(() => Logged("starter: sound chime ended"), frames: 120));
        var length = spark.GetComponent<AudioSource>()!.Clip!.Length;
        var ended = Lines.Single(l => l.StartsWith("starter: sound chime ended after ", StringComparison.Ordinal));
        var seconds = double.Parse(ended["starter: sound chime ended after ".Length..^2], CultureInfo.InvariantCulture);
        // The scripts add up whole milliseconds, 16 for each frame of 1/60 s the chime sounded.
        var wholeMs = 16 / (1000 * StartScreenStage.FrameSeconds);
        Assert.InRange(seconds, length * wholeMs - 0.005, length + StartScreenStage.FrameSeconds);
        Assert.True(_stage.Step(() => Logged("starter: the squire cheered"), frames: 60));
        Assert.True(ambience.IsPlaying);
        // Said once a process, so an earlier test may have heard it already; never once a sound.
        Assert.True(_stage.Console.Messages.Count(m => m.Text.Contains("sounds keep their time silently", StringComparison.Ordinal)) <= 1);
    }
}
