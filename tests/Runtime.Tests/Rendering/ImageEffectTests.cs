/*
 * Checks the draw calls that camera image effects issue. Each test adds effects to the loop's
 * camera, steps one or more frames, and reads the recorded blits: their source, target size, pass
 * and material values. A blit without a material is a plain copy, and a null target is the screen.
 * Several tests also check that no temporary texture is still lent out after the step.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Rendering;

namespace Moonhost.Runtime.Tests.Rendering;

public sealed class ImageEffectTests
{
    [Fact]
    public void Scene_bloom_blurs_a_bright_pass_at_the_down_sampled_size_and_lays_it_over_the_frame()
    {
        using var r = new RenderingLoop();
        var bloom = r.Camera.SceneObject.AddComponent<SceneBloom>();
        bloom.intensity = 2f;
        r.Step();
        var blits = r.Blits.Where(b => b.Material?.ShaderName == RenderingShaders.Bloom).ToList();
        // Half of 1920x1080, then three rounds of passes 1 and 2, and pass 3 onto the screen.
        Assert.Equal(["960x540 #0", "960x540 #1", "960x540 #2", "960x540 #1", "960x540 #2", "960x540 #1", "960x540 #2", "screen #3"],
            r.Passes(RenderingShaders.Bloom));
        // Both passes of a round share one blur size, which grows by 0.6 each round.
        Assert.Equal([0.6f, 0.6f, 1.2f, 1.2f, 1.8f, 1.8f], blits.Skip(1).Take(6).Select(b => MathF.Round(b.Float("_BlurSize"), 3)));
        Assert.Equal(2f, blits[^1].Float("_Intensity"));
        Assert.Equal(0.6f, blits[0].Float("_LuminanceThreshold"));
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
    }

    [Fact]
    public void Bilateral_bloom_goes_down_the_pyramid_and_one_step_short_back_up()
    {
        using var r = new RenderingLoop();
        var bloom = r.Camera.SceneObject.AddComponent<BilateralFilterBloom>();
        r.Step();
        // Sizes halve with integer division, 135 to 67, and the way up doubles what is left, 67 to
        // 134, so the last level is 240x134 and not 240x135.
        Assert.Equal(["1920x1080 #0", "960x540 #5", "480x270 #5", "240x135 #5", "120x67 #6", "240x134 #6", "screen #3"],
            r.Passes(RenderingShaders.Bloom));
        bloom.isBoxSample = false;
        r.Step();
        // Without box sampling, passes 7 and 8 take the place of 5 and 6; the number of draws
        // stays the same.
        Assert.Equal([0, 7, 7, 7, 8, 8, 3], r.Blits.Where(b => b.Material is not null).Select(b => b.Pass));
        // The flag has to be cleared after each frame, or the next one would only copy, as the
        // following test shows.
        Assert.False(bloom.isRenderering);
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
    }

    [Fact]
    public void Bilateral_bloom_entered_again_while_it_runs_copies_the_frame_through()
    {
        using var r = new RenderingLoop();
        var bloom = r.Camera.SceneObject.AddComponent<BilateralFilterBloom>();
        // Setting the flag by hand stands for a call that arrives while the effect is already
        // running.
        bloom.isRenderering = true;
        r.Step();
        var blit = Assert.Single(r.Blits);
        Assert.Null(blit.Material);
        Assert.Null(blit.Target);
    }

    [Theory]
    [InlineData(2, 3)] // a deep pyramid on a small screen
    [InlineData(0, 3)] // no down-sampling counts as 1
    [InlineData(-4, 8)]
    public void Bloom_passes_never_fall_below_one_pixel(int downSample, int iterations)
    {
        // Halving 6x4 gives 3x2, then 1x1, then 0x0, so a few iterations are enough to need the
        // lower limit.
        using var r = new RenderingLoop(6, 4);
        var bloom = r.Camera.SceneObject.AddComponent<BilateralFilterBloom>();
        bloom.downSample = downSample;
        bloom.iterations = iterations;
        var scene = r.Camera.SceneObject.AddComponent<SceneBloom>();
        scene.downSample = downSample;
        r.Step();
        Assert.All(r.Blits, b => Assert.True(b.Target is null || b.Target.Width >= 1 && b.Target.Height >= 1));
        Assert.Contains(r.Blits, b => b.Material is not null && b.Pass == 3);
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
    }

    /// <summary>
    /// Pairs each effect with the shader to switch off. An empty name switches nothing off;
    /// SpineBloom is added there without a material.
    /// </summary>
    public static TheoryData<string, string> Effects => new()
    {
        { nameof(SceneBloom), RenderingShaders.Bloom },
        { nameof(BilateralFilterBloom), RenderingShaders.Bloom },
        { nameof(ColorGranding), RenderingShaders.ColorGrading },
        { nameof(RadialBlurEffect), RenderingShaders.RadialBlur },
        { nameof(SpineBloom), "" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_whose_shader_does_not_run_here_copies_the_frame_unchanged(string effect, string shader)
    {
        using var r = new RenderingLoop();
        // Switched off before the effect is added, so the shader is unsupported from its first
        // frame.
        if (shader.Length > 0) r.World.Caps.SetShaderSupported(shader, false);
        Add(r.Camera.SceneObject, effect);
        r.Step();
        var blit = Assert.Single(r.Blits);
        Assert.Null(blit.Material);
        // The camera's own target: the screen, or the one the skeletal bloom gave it.
        Assert.Same(r.Camera.TargetTexture, blit.Target);
        Assert.Equal("1920x1080", RenderingLoop.Size(blit.Source as RenderTexture));
    }

    [Fact]
    public void Grading_hands_its_levels_and_its_scaled_lift_and_gain_to_one_pass()
    {
        using var r = new RenderingLoop();
        var grade = r.Camera.SceneObject.AddComponent<ColorGranding>();
        grade.inBlack = 10;
        grade.outWhite = 200;
        grade.gainColor = new Color(1, 0.5f, 0, 1);
        grade.gainStrength = 0.5f;
        grade.liftColor = new Color(0, 0, 1, 1);
        grade.liftStrength = 0.25f;
        r.Step();
        var blit = Assert.Single(r.Blits);
        Assert.Equal(0, blit.Pass);
        Assert.Null(blit.Target);
        var v = blit.Values!;
        // Only _inBlack and _outWhite were set above; the other three are the component's
        // defaults.
        Assert.Equal((1.61f, 10f, 255f, 0f, 200f), (v.Floats["_inGamma"], v.Floats["_inBlack"], v.Floats["_inWhite"], v.Floats["_outBlack"], v.Floats["_outWhite"]));
        // Strength scales alpha too: (1, 0.5, 0, 1) times 0.5 gives (0.5, 0.25, 0, 0.5).
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.25f, 0, 0.5f), v.Vectors["_GainColor"]);
        Assert.Equal(new System.Numerics.Vector4(0, 0, 0.25f, 0.25f), v.Vectors["_LiftColor"]);
    }

    [Fact]
    public void Radial_blur_draws_every_pass_with_its_factor_and_centre()
    {
        using var r = new RenderingLoop();
        var blur = r.Camera.SceneObject.AddComponent<RadialBlurEffect>();
        blur.blurFactor = 3;
        blur.blurCenter = new(0.25f, 0.75f);
        r.Step();
        var blit = Assert.Single(r.Blits);
        Assert.Equal(3f, blit.Float("_BlurFactor"));
        // The centre travels in x and y; z and w stay zero.
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.75f, 0, 0), blit.Values!.Vectors["_BlurCenter"]);
    }

    [Fact]
    public void Skeletal_bloom_writes_its_own_target_and_gives_its_camera_a_half_float_screen()
    {
        using var r = new RenderingLoop(800, 600);
        var spine = r.Camera.SceneObject.AddComponent<SpineBloom>();
        // The test supplies the material and output texture itself, unlike for the other effects.
        spine.material = new Material(RenderingShaders.Find(RenderingShaders.Bloom)!);
        spine.targetTexture = new RenderTexture(800, 600);
        r.Step(2);
        var target = r.Camera.TargetTexture!;
        Assert.Equal((800, 600, 8, RenderTextureFormat.ARGBHalf), (target.Width, target.Height, target.DepthBits, target.Format));
        var final = r.Blits.Single(b => b.Pass == 3);
        Assert.Same(spine.targetTexture, final.Target);
        // Starts at 1 and grows by 0.6 each round, where SceneBloom starts at 0.6.
        Assert.Equal([1f, 1.6f, 2.2f], r.Blits.Where(b => b.Pass == 1).Select(b => MathF.Round(b.Float("_BlurSize"), 3)));
        // This effect leaves _Intensity unset, so the final pass must not carry it.
        Assert.False(r.Blits.Single(b => b.Pass == 3).Values!.Floats.ContainsKey("_Intensity"));
    }

    [Fact]
    public void Five_effects_on_one_camera_keep_the_pool_balanced_over_100_frames()
    {
        using var r = new RenderingLoop(960, 540);
        // SpineBloom is left out, as it gives the camera a target of its own; the disabled
        // ScreenBlurEffect makes the fifth.
        foreach (var (effect, _) in Effects.Select(e => ((string)e[0], (string)e[1])).Where(e => e.Item1 != nameof(SpineBloom)))
            Add(r.Camera.SceneObject, effect);
        r.Camera.SceneObject.AddComponent<ScreenBlurEffect>().Enabled = false;
        r.Step(100);
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
        // At least one free texture shows that the pool was used; the upper bound catches a pool
        // that keeps growing over the frames.
        Assert.InRange(r.World.TemporaryTextures.FreeCount, 1, 12);
        // Each effect still draws its final pass every frame.
        Assert.Equal(2, r.Blits.Count(b => b.Material?.ShaderName == RenderingShaders.Bloom && b.Pass == 3));
        Assert.Single(r.Blits, b => b.Material?.ShaderName == RenderingShaders.ColorGrading);
        Assert.Single(r.Blits, b => b.Material?.ShaderName == RenderingShaders.RadialBlur);
    }

    /// <summary>
    /// Maps the names in Effects to components. An unknown name adds nothing and raises no error,
    /// so a new entry there needs a case here.
    /// </summary>
    internal static void Add(SceneObject on, string effect)
    {
        switch (effect)
        {
            case nameof(SceneBloom): on.AddComponent<SceneBloom>(); break;
            case nameof(BilateralFilterBloom): on.AddComponent<BilateralFilterBloom>(); break;
            case nameof(ColorGranding): on.AddComponent<ColorGranding>(); break;
            case nameof(RadialBlurEffect): on.AddComponent<RadialBlurEffect>(); break;
            case nameof(SpineBloom): on.AddComponent<SpineBloom>(); break;
        }
    }
}
