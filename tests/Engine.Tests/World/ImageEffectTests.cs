/*
 * Runs cameras with image effects against the recording backend and checks the commands it noted:
 * where the scene is drawn, how one effect's output becomes the next one's input, and when the
 * screen is copied first. A test builds a WorldFixture, adds components to a camera, steps the
 * loop and then reads Backend.Recorded.Commands. The nested Effect and AfterRender components
 * write into one journal list that the test hands them, so calls made on different components can
 * be compared as a single sequence.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.World;

public sealed class ImageEffectTests
{
    [Fact]
    public void A_camera_with_effects_draws_into_a_temporary_that_each_effect_hands_on_to_the_next()
    {
        using var w = new WorldFixture();
        var journal = new List<string>();
        var first = w.Camera.SceneObject.AddComponent<Effect>();
        first.Journal = journal;
        var skipped = w.Camera.SceneObject.AddComponent<Effect>();
        // This effect gets no journal, so a wrong call to it would leave no entry there. The count
        // of two blits further down is what shows that it was passed over.
        skipped.Enabled = false;
        var second = w.Camera.SceneObject.AddComponent<Effect>();
        second.Journal = journal;
        second.Material = new Material("tint", BuiltinShaders.Unlit);
        w.Camera.SceneObject.AddComponent<AfterRender>().Journal = journal;
        w.Cube("cube", Vector3.Zero);

        w.Step();

        // The post-render handler runs before the first effect. The first effect gets a temporary
        // of the screen's size as its destination, and the last enabled one gets null, which the
        // journal writes as "screen".
        Assert.Equal(["post-render", "effect 800x600 -> 800x600", "effect 800x600 -> screen"], journal);
        var commands = w.Backend.Recorded.Commands;
        var drawTarget = commands.Single(c => c.Kind == RenderCommandKind.DrawMesh).Target;
        // A null target stands for the screen, so a target here means that the cube went into a
        // temporary. The first blit must then read that same texture.
        Assert.NotNull(drawTarget);
        var blits = commands.Where(c => c.Kind == RenderCommandKind.Blit).ToList();
        Assert.Equal(2, blits.Count);
        Assert.Same(drawTarget, blits[0].Source);
        Assert.Null(blits[1].Target);
        Assert.Equal("tint", blits[1].Material?.Name);
        var pool = WorldState.Of(w.Loop).TemporaryTextures;
        // One temporary holds the camera's picture and the other carries the result from the first
        // effect to the second. Both are back in the pool once the frame is over.
        Assert.Equal((0, 2), (pool.LentCount, pool.FreeCount));

        // The same two temporaries serve the next frame; unused ones go after a while.
        w.Step();
        Assert.Equal((0, 2), (pool.LentCount, pool.FreeCount));
        // With an effect still enabled, each step would borrow the textures again and they would
        // never count as idle.
        first.Enabled = second.Enabled = false;
        // The loop includes its upper bound, so it runs IdleFrames + 1 steps, one more than the
        // idle limit.
        for (var i = 0; i <= RenderTexturePool.IdleFrames; i++) w.Step();
        Assert.Equal(0, pool.FreeCount);
    }

    [Theory]
    [InlineData(CameraClearFlags.Depth, true)]
    [InlineData(CameraClearFlags.Nothing, true)]
    [InlineData(CameraClearFlags.SolidColor, false)]
    public void A_camera_drawn_over_the_ones_before_it_starts_its_effects_from_their_picture(CameraClearFlags clear, bool copies)
    {
        using var w = new WorldFixture();
        var over = w.Create("over").AddComponent<Camera>();
        // The higher depth orders this camera after the fixture's own, so there is already a
        // picture on the screen to keep or to clear.
        over.Depth = 1;
        over.ClearFlags = clear;
        over.SceneObject.AddComponent<Effect>();
        w.Cube("cube", Vector3.Zero);

        w.Step();

        var commands = w.Backend.Recorded.Commands.ToList();
        var begin = commands.FindIndex(c => c.Kind == RenderCommandKind.BeginCamera && c.Camera == over);
        // FindIndex gives -1 when nothing matches, so a copy took place exactly when the index is
        // 0 or more. The order of copy and begin is compared only once that is known.
        var copy = commands.FindIndex(c => c.Kind == RenderCommandKind.CopyColor);
        Assert.Equal(copies, copy >= 0);
        if (!copies) return;
        // The screen (its only target) copied into the texture the camera then draws into, before it draws.
        Assert.True(copy < begin);
        Assert.Null(commands[copy].Source);
        Assert.Same(commands[copy].Target, commands[begin].Target);
        Assert.Equal((800, 600), (commands[copy].Target!.Width, commands[copy].Target!.Height));
    }

    [Fact]
    public void A_disabled_camera_draws_when_asked_and_what_it_drew_reads_back_into_an_rgb_texture()
    {
        using var w = new WorldFixture();
        var target = new RenderTexture(4, 4);
        var camera = w.Create("capture").AddComponent<Camera>();
        // A disabled camera is left out of Step, which the check after the step confirms, so the
        // draw found later can only come from the explicit Render call.
        camera.Enabled = false;
        camera.TargetTexture = target;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1, 0.5f, 0);
        w.Cube("cube", Vector3.Zero);
        w.Step();
        Assert.DoesNotContain(w.Backend.Recorded.Commands, c => c.Camera == camera);

        camera.Render();
        var shot = new Texture("shot", 4, 4, TextureFormat.RGB24);
        // ReadPixels takes its pixels from the active render texture, which is static state. It is
        // set just for the read and put back to null so that later reads do not pick up this
        // target.
        RenderTexture.Active = target;
        shot.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        RenderTexture.Active = null;

        Assert.Contains(w.Backend.Recorded.Commands, c => c.Kind == RenderCommandKind.DrawMesh && c.Camera == camera && c.Target == target);
        Assert.Equal(TextureFormat.RGB24, shot.Format);
        Assert.Equal(4 * 4 * 3, shot.Pixels.Length);
        // The green of 0.5 becomes 0.5 * 255 = 127.5 and is stored as 128.
        Assert.Equal(Color.FromBytes(255, 128, 0), shot.GetPixel(3, 3));
        // A request larger than the texture writes only what fits.
        shot.ReadPixels(new Rect(0, 0, 100000, 100000), 2, 2);
        // Writing from (2, 2) leaves room for a 2 x 2 block in the 4 x 4 texture, and (3, 3) is
        // its last pixel. No render texture is active any more, so that pixel turns from orange to
        // black, which shows that the part that fits was written.
        Assert.Equal(Color.FromBytes(0, 0, 0), shot.GetPixel(3, 3));
    }

    /// <summary>
    /// Passes the picture on from source to destination and notes the sizes it was given. The
    /// journal is optional, so a test that looks only at commands can leave it unset.
    /// </summary>
    private sealed class Effect : Behaviour, IImageEffect
    {
        public List<string>? Journal { get; set; }

        public Material? Material { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Journal?.Add($"effect {source.Width}x{source.Height} -> {(destination is null ? "screen" : $"{destination.Width}x{destination.Height}")}");
            // Both ways record one blit, but only the one with a material carries a material name,
            // which is how the first test tells the second effect's blit apart. Skipping the write
            // would leave the next effect nothing to read.
            if (Material is null) Blit.Copy(source, destination);
            else Blit.Draw(source, destination, Material, 0);
        }
    }

    private sealed class AfterRender : Behaviour, IPostRenderHandler
    {
        public List<string>? Journal { get; set; }

        public void OnPostRender(Camera camera) => Journal?.Add("post-render");
    }
}
