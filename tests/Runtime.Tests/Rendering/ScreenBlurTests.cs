/*
 * Runs the screen blur on a UI camera, and the window backgrounds that ask it for pictures, and
 * checks the blits, the lent textures and where the windows end up. A request turns the blur on,
 * and the next Step draws it, answers the callbacks and turns it off again. UICamera prepares the
 * camera and Window a root with a blurred background below it. The blur reference and window count
 * are static and outlive a test, so the reference is cleared at the start and opened windows have
 * to be closed.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Rendering;

namespace Moonhost.Runtime.Tests.Rendering;

/// <summary>The screen blur and the window backgrounds it feeds; one class, as the windows share a count across the process.</summary>
public sealed class ScreenBlurTests
{
    private static (RenderingLoop Loop, ScreenBlurEffect Blur) UICamera()
    {
        var r = new RenderingLoop();
        // The windows look the blur up by this camera name.
        r.Camera.SceneObject.Name = BlurBackgroundImg.UICameraName;
        var blur = r.Camera.SceneObject.AddComponent<ScreenBlurEffect>();
        // Starts switched off, so that a test can see a request switch it on.
        blur.Enabled = false;
        // Otherwise the windows could still hold the blur of an earlier test's camera.
        BlurBackgroundImg.screenBlurEffect = null;
        return (r, blur);
    }

    private static BlurBackgroundImg Window(RenderingLoop r, string name)
    {
        var root = r.Create(name);
        // Three different values, none zero, so that a root put back wrongly cannot pass for one
        // put back right.
        root.Transform.LocalPosition = new Vector3(5, 6, 7);
        var background = r.Create(name + "/bg");
        background.Transform.SetParent(root.Transform, false);
        background.AddComponent<RawImage>();
        return background.AddComponent<BlurBackgroundImg>();
    }

    [Fact]
    public void A_request_blurs_the_next_frame_at_a_quarter_size_with_widening_steps()
    {
        var (r, blur) = UICamera();
        using var _ = r;
        RenderTexture? got = null;
        var calls = 0;
        blur.GetBlurScreenShot(1, 4, 4, 1, t => { got = t; calls++; });
        Assert.True(blur.Enabled);
        r.Step();
        // Four rounds, each of pass 0 and then pass 1, at 1920 / 4 by 1080 / 4.
        Assert.Equal(Enumerable.Repeat(new[] { "480x270 #0", "480x270 #1" }, 4).SelectMany(p => p), r.Passes(RenderingShaders.ScreenBlur));
        // Both passes of a round share one size, which grows by 1 each round. Blits without a
        // material are plain copies and carry no size.
        Assert.Equal([2f, 2f, 3f, 3f, 4f, 4f, 5f, 5f], r.Blits.Where(b => b.Material is not null).Select(b => b.Float("_BlurSize")));
        Assert.Equal("480x270", RenderingLoop.Size(got));
        Assert.False(blur.Enabled);
        Assert.Equal("1920x1080", RenderingLoop.Size(blur.backgroundImg));
        // Further frames must neither answer again nor lend more textures.
        r.Step(3);
        Assert.Equal(1, calls);
        // The kept screen and the caller's picture are lent, nothing else.
        Assert.Equal(2, r.World.TemporaryTextures.LentCount);
    }

    [Fact]
    public void A_window_opened_with_its_canvas_comes_back_where_its_twin_without_a_blur_is()
    {
        var (r, _) = UICamera();
        using var _ = r;
        // Made before the canvas was ever laid out: its root's local position then counts from a rect the canvas does not keep.
        var canvas = r.Create("uiRoot");
        canvas.AddComponent<Canvas>();
        // Both rects get the same anchors, size and position, so any difference afterwards comes
        // from the blur.
        var windows = new[] { "blurred", "twin" }.Select(name =>
        {
            var root = r.Create(name);
            root.Transform.SetParent(canvas.Transform, false);
            var rect = root.AddComponent<UIRect>();
            (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 300), new Vector2(30, -20));
            return rect;
        }).ToArray();
        var background = r.Create("blurred/bg");
        background.Transform.SetParent(windows[0].Transform, false);
        background.AddComponent<UIRect>();
        background.AddComponent<RawImage>();
        var blur = background.AddComponent<BlurBackgroundImg>();

        r.Step(3);

        Assert.NotNull(blur.RT);
        Assert.Equal(new Vector2(30, -20), windows[0].AnchoredPosition);
        // The world position is compared with the twin's, as the anchored position alone would not
        // show a wrong parent rect.
        Assert.Equal(windows[1].Position, windows[0].Position);
        // Closed again: the open windows' count is shared by the whole process.
        blur.SceneObject.SetActive(false);
    }

    [Fact]
    public void Without_its_shader_the_blur_answers_none_and_turns_itself_off()
    {
        var (r, blur) = UICamera();
        using var _ = r;
        r.World.Caps.SetShaderSupported(RenderingShaders.ScreenBlur, false);
        var answers = new List<RenderTexture?>();
        blur.GetBlurScreenShot(1, 4, 4, 1, answers.Add);
        r.Step();
        Assert.Equal([null], answers);
        Assert.False(blur.Enabled);
        Assert.Null(blur.backgroundImg);
        // Blurring would add a blit for each pass, so a single one shows that no pass ran.
        Assert.Single(r.Blits);
    }

    [Fact]
    public void Two_windows_share_one_kept_screen_until_both_are_closed()
    {
        var (r, blur) = UICamera();
        using var _ = r;
        // The count may not start at zero, so only its change is checked.
        var before = BlurBackgroundImg.blurBackgroundCnt;
        var first = Window(r, "first");
        r.Step(2);
        var kept = blur.backgroundImg;
        Assert.NotNull(kept);
        Assert.NotNull(first.RT);
        Assert.Same(first.RT, first.GetComponent<RawImage>()!.RenderTexture);
        Assert.Equal(new Vector3(5, 6, 7), first.curUIRoot!.Transform.LocalPosition);

        var second = Window(r, "second");
        r.Step(2);
        // The second window blurs the screen kept for the first instead of taking a new one, yet
        // gets its own picture.
        Assert.Same(kept, blur.backgroundImg);
        Assert.NotNull(second.RT);
        Assert.NotSame(first.RT, second.RT);
        Assert.Equal(before + 2, BlurBackgroundImg.blurBackgroundCnt);

        EngineObject.Destroy(first.curUIRoot);
        r.Step();
        // The second window is still open, so closing the first must not release the screen.
        Assert.Same(kept, blur.backgroundImg);
        EngineObject.Destroy(second.curUIRoot);
        r.Step();
        Assert.Null(blur.backgroundImg);
        Assert.Equal(before, BlurBackgroundImg.blurBackgroundCnt);
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
    }

    [Fact]
    public void A_window_closed_before_its_picture_comes_is_put_back_and_leaves_nothing_lent()
    {
        var (r, blur) = UICamera();
        using var _ = r;
        var window = Window(r, "window");
        // Called directly, with no frame run, so the request is still waiting when the window is
        // destroyed.
        window.SetBlurImg();
        var root = window.curUIRoot!;
        Assert.True(window.isSetting);
        // The root is moved far aside while the picture is awaited, so closing early has to bring
        // it back.
        Assert.Equal(-9999f, root.Transform.LocalPosition.X);
        EngineObject.DestroyImmediate(window);
        Assert.Equal(new Vector3(5, 6, 7), root.Transform.LocalPosition);
        // The callback is withdrawn too; otherwise the next frame would hand a picture to a
        // destroyed window.
        Assert.Empty(blur.shotCallback);
        r.Step(2);
        // Only the kept screen is left, and it goes once no window is open.
        Assert.True(r.World.TemporaryTextures.LentCount <= 1);
        blur.ResetBackgroundImg();
        Assert.Equal(0, r.World.TemporaryTextures.LentCount);
    }

    [Fact]
    public void Several_callers_of_one_frame_each_own_their_picture()
    {
        var (r, blur) = UICamera();
        using var _ = r;
        var got = new List<RenderTexture?>();
        blur.GetBlurScreenShot(1, 2, 4, 1, got.Add);
        blur.GetBlurScreenShot(1, 2, 4, 1, got.Add);
        r.Step();
        Assert.Equal(2, got.Count);
        // Separate textures let one caller release its picture without taking the other's.
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, t => Assert.Equal("480x270", RenderingLoop.Size(t)));
    }
}
