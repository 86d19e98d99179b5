/*
 * Checks how a UI frame is cut into draw calls. Each test builds a small scene on a UIScreen
 * through the Icon and Label helpers, calls Step to produce a frame, then reads ui.Frame for the
 * order, texture, clip, stencil, colour and target of the calls. Icons draw from one shared
 * texture and labels from the shared font atlas, so the sequence of textures shows which graphics
 * were merged. Step has to come after the scene is changed and before the frame is read.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Fonts;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Rendering;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Tests.UI;

public sealed class BatchingTests
{
    private static readonly Font Tiny = new("tiny", TinyFont.Build());
    /// <summary>
    /// A draw call carries one texture, so icons can merge only because they all use this instance.
    /// </summary>
    private static readonly Texture Icons = new("icons", 8, 8, new byte[8 * 8 * 4]);

    private static Image Icon(UIScreen ui, string name, Vector2 at, Transform? parent = null)
    {
        var image = ui.Add<Image>(name, at, new Vector2(20, 20), parent);
        image.Sprite = new Sprite(name, Icons, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return image;
    }

    private static Text Label(UIScreen ui, string name, Vector2 at, Transform? parent = null)
    {
        var text = ui.Add<Text>(name, at, new Vector2(40, 20), parent);
        text.Font = Tiny;
        text.Content = "AB";
        return text;
    }

    /// <summary>
    /// Icon i spans x from 70i to 70i + 20 and its label from 70i + 25 to 70i + 65, so nothing
    /// touches and reordering by texture is harmless. An icon is one quad of 6 indices and "AB" two
    /// quads of 12, which gives 180 in all.
    /// </summary>
    [Fact]
    public void Icons_and_labels_that_do_not_overlap_draw_in_one_call_per_texture()
    {
        using var ui = new UIScreen();
        for (int i = 0; i < 10; i++)
        {
            Icon(ui, $"icon{i}", new Vector2(i * 70, 0));
            Label(ui, $"label{i}", new Vector2(i * 70 + 25, 0));
        }
        ui.Step();
        Assert.Equal([Icons, FontAtlas.Shared.Texture], ui.Frame.DrawCalls.Select(c => c.Texture));
        Assert.Equal(10 * 6 + 10 * 12, ui.Frame.IndexCount);
    }

    /// <summary>
    /// "over" covers x 10 to 30, on top of the text at 0 to 40, so moving it into the first icon
    /// batch would put it behind the text. "apart" at x 300 touches nothing and may move, hence 6 +
    /// 6 indices in the first call.
    /// </summary>
    [Fact]
    public void Overlapping_graphics_keep_their_order()
    {
        using var ui = new UIScreen();
        Icon(ui, "under", Vector2.Zero);
        Label(ui, "text", Vector2.Zero);
        Icon(ui, "over", new Vector2(10, 0));
        Icon(ui, "apart", new Vector2(300, 0));
        ui.Step();
        Assert.Equal([Icons, FontAtlas.Shared.Texture, Icons], ui.Frame.DrawCalls.Select(c => c.Texture));
        // The separate icon joined the first batch.
        Assert.Equal(12, ui.Frame.DrawCalls[0].IndexCount);
    }

    [Fact]
    public void A_rect_mask_clips_by_scissor_with_its_softness_and_drops_what_lies_outside()
    {
        using var ui = new UIScreen();
        var mask = ui.Add<RectMask2D>("viewport", new Vector2(100, 100), new Vector2(50, 50));
        mask.Softness = new Vector2(4, 6);
        // Positions under the mask count from its corner: this icon lands at (110, 110), within
        // the 100 to 150 viewport, while the next one lands at x 500 and must add no indices.
        Icon(ui, "inside", new Vector2(10, 10), mask.Transform);
        Icon(ui, "outside", new Vector2(400, 10), mask.Transform);
        Icon(ui, "unmasked", new Vector2(400, 10));
        ui.Step();

        var calls = ui.Frame.DrawCalls;
        // Both calls use the same texture; the differing clip alone keeps them apart.
        Assert.Equal(2, calls.Count);
        Assert.Equal(new Rect(100, 100, 50, 50), calls[0].Clip);
        Assert.Equal(new Vector2(4, 6), calls[0].Softness);
        Assert.Equal(6, calls[0].IndexCount);
        Assert.Null(calls[1].Clip);
    }

    [Fact]
    public void A_stencil_mask_raises_the_stencil_for_its_children_and_lowers_it_after()
    {
        using var ui = new UIScreen();
        var maskImage = Icon(ui, "mask", Vector2.Zero);
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        // With the mask graphic hidden, the mask's shape is still drawn into the stencil but
        // without colour, which is why push and pop expect ColorWrite false.
        mask.ShowMaskGraphic = false;
        Icon(ui, "child", new Vector2(5, 5), maskImage.Transform);
        Icon(ui, "after", new Vector2(200, 0));
        ui.Step();

        Assert.Equal(
            [(UIDrawKind.StencilPush, 1, false), (UIDrawKind.Draw, 1, true), (UIDrawKind.StencilPop, 1, false), (UIDrawKind.Draw, 0, true)],
            ui.Frame.DrawCalls.Select(c => (c.Kind, c.StencilRef, c.ColorWrite)));
    }

    [Fact]
    public void Canvas_groups_fade_their_branch_and_hidden_graphics_draw_nothing()
    {
        using var ui = new UIScreen();
        var group = ui.Create("group").AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var image = Icon(ui, "icon", Vector2.Zero, group.Transform);
        image.Color = new Color(1, 1, 1, 0.5f);
        ui.Step();
        // Group alpha multiplies the graphic's own: 0.5 * 0.5 = 0.25.
        Assert.All(ui.Frame.Vertices.ToArray(), v => Assert.Equal(0.25f, v.Color.A, 4));

        group.Alpha = 0;
        ui.Step();
        Assert.Empty(ui.Frame.DrawCalls);
    }

    [Fact]
    public void A_canvas_with_a_target_texture_draws_before_the_screen()
    {
        using var ui = new UIScreen();
        Icon(ui, "on screen", Vector2.Zero);
        var target = new RenderTexture(64, 32);
        var offscreen = new SceneObject("offscreen", ui.Loop.Scenes.Active).AddComponent<Canvas>();
        offscreen.TargetTexture = target;
        // A high sorting order shows that the target decides the place: the texture must be filled
        // before "shown" samples it, whatever the order says.
        offscreen.SortingOrder = 10;
        var img = new SceneObject("img", ui.Loop.Scenes.Active);
        img.Transform.SetParent(offscreen.Transform, false);
        img.AddComponent<Image>();
        var shown = ui.Add<RawImage>("shown", new Vector2(100, 0), new Vector2(64, 32));
        shown.RenderTexture = target;
        ui.Step();

        // The canvas takes its size from the target texture, not from the screen.
        Assert.Equal(new Vector2(64, 32), offscreen.RectTransform.Rect.Size);
        Assert.Equal([target, null, null], ui.Frame.DrawCalls.Select(c => c.Target));
        Assert.Equal(target, ui.Frame.DrawCalls[^1].SourceTexture);
    }
}
