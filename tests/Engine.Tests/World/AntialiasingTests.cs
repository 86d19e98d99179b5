using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

/// <summary>A post-process layer's anti-aliasing as the camera's final pass, recorded.</summary>
public sealed class AntialiasingTests
{
    [Theory]
    [InlineData(PostProcessAntialiasing.None, -1)]
    [InlineData(PostProcessAntialiasing.FastApproximate, 0)]
    [InlineData(PostProcessAntialiasing.SubpixelMorphological, 0)]
    public void The_smoothing_pass_draws_the_camera_picture_onto_the_screen_last(PostProcessAntialiasing kind, int pass)
    {
        using var w = new WorldFixture();
        // Put on before the other effect, run after it all the same.
        w.Camera.SceneObject.AddComponent<PostProcessLayer>().Antialiasing = kind;
        w.Camera.SceneObject.AddComponent<CopyEffect>();
        w.Cube("cube", Vector3.Zero);

        w.Step();

        var blits = Blits(w);
        Assert.Equal(pass < 0 ? 1 : 2, blits.Count);
        Assert.Null(blits[0].Material);
        if (pass < 0) return;
        Assert.Equal((BuiltinShaders.Antialiasing, pass), (blits[1].Material?.Shader?.Name, blits[1].Pass));
        Assert.Null(blits[1].Target);
        Assert.Same(blits[0].Target, blits[1].Source);
    }

    [Fact]
    public void The_temporal_kind_jitters_within_its_spread_and_mixes_each_frame_with_a_history_it_lets_go_when_off()
    {
        using var w = new WorldFixture();
        var layer = w.Camera.SceneObject.AddComponent<PostProcessLayer>();
        layer.Antialiasing = PostProcessAntialiasing.Temporal;
        layer.JitterSpread = 0.5f;
        w.Cube("cube", Vector3.Zero);
        var own = w.Camera.ProjectionMatrix;
        var recorder = w.Backend.Recorded;

        w.Step();
        // The first frame has nothing to mix with: it starts the history and is shown as drawn.
        Assert.All(Blits(w), b => Assert.Null(b.Material));
        var offsets = new HashSet<Vector2>();
        RenderTexture? previous = null;
        for (var frame = 0; frame < 8; frame++)
        {
            w.Step();
            var p = recorder.LastProjection;
            // Clip-space offsets in pixels of the 800 x 600 screen; perspective puts them in the z row.
            var offset = new Vector2((p.M31 - own.M31) / own.M34 * 400, (p.M32 - own.M32) / own.M34 * 300);
            Assert.InRange(offset.X, -0.25f, 0.25f);
            Assert.InRange(offset.Y, -0.25f, 0.25f);
            offsets.Add(offset);
            var mix = Assert.Single(Blits(w), b => b.Material is not null);
            Assert.Equal(1, mix.Pass);
            var history = Assert.IsType<RenderTexture>(mix.Material!.GetTextureSource("_History"));
            Assert.Equal((800, 600), (history.Width, history.Height));
            // Two textures take turns: this frame's result is the next frame's history.
            Assert.NotSame(previous, history);
            previous = history;
        }
        Assert.Equal(8, offsets.Count);

        layer.Enabled = false;
        Assert.True(previous!.IsDestroyed);
        w.Step();
        Assert.Empty(Blits(w));
    }

    private static List<RenderCommand> Blits(WorldFixture w) =>
        [.. w.Backend.Recorded.Commands.Where(c => c.Kind == RenderCommandKind.Blit && c.Frame == w.Loop.Clock.FrameCount)];

    private sealed class CopyEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Blit.Copy(source, destination);
    }
}
