/*
 * Checks where UI rects land and in what order canvases draw, working from layout numbers that can
 * be verified by hand. The canvas tests set anchors, scaler settings or sorting orders on a
 * UIScreen, call Step, and compare world corners, the canvas scale or the sequence of canvases in
 * the frame. The utility tests go the other way, from a screen point back into a rect's local
 * space, including rects whose scale is zero on an axis.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Tests.UI;

public sealed class CanvasTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (x, y, w, h) in a 800x600 overlay canvas
    public static TheoryData<float[], float[]> Placements => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [350, 275, 100, 50] },
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [690, 530, 100, 50] },
        { [0, 1, 0, 1, 0, 1, 0, 0, 100, 50], [0, 550, 100, 50] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 780, 560] },
        { [0, 0, 1, 0, 0.5f, 0, 0, 5, 0, 30], [0, 5, 800, 30] },
        { [0.25f, 0.5f, 0.75f, 0.5f, 0, 0.5f, 10, 0, 0, 20], [210, 290, 400, 20] },
    };

    /// <summary>
    /// The anchors, as fractions of the 800 x 600 parent, span a box; SizeDelta is added to its
    /// size, and AnchoredPosition moves the pivot from its reference point in that box. In the last
    /// row the anchors span x 200 to 600, so the width is 400 + 0 and the left edge 200 + 10 = 210;
    /// the height is 0 + 20, centred on y 300, so the bottom is 290.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rect_lands_on_screen_where_its_anchors_pivot_and_offsets_put_it(float[] p, float[] expected)
    {
        using var ui = new UIScreen();
        var rect = ui.Create("r").AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(p[0], p[1]);
        rect.AnchorMax = new Vector2(p[2], p[3]);
        rect.Pivot = new Vector2(p[4], p[5]);
        rect.AnchoredPosition = new Vector2(p[6], p[7]);
        rect.SizeDelta = new Vector2(p[8], p[9]);
        ui.Step();

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the one diagonally opposite, so these two fix
        // the whole unrotated rect.
        Assert.Equal(new Vector2(expected[0], expected[1]), new Vector2(corners[0].X, corners[0].Y));
        Assert.Equal(new Vector2(expected[0] + expected[2], expected[1] + expected[3]), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// For 1600 x 900 against 800 x 600 the ratios are 2 in width and 1.5 in height. Weight 0 takes
    /// the width and weight 1 the height; 0.5 gives the geometric mean, sqrt(2 * 1.5) = 1.7320508,
    /// not 1.75. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 900, 1.7320508f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 400, 600, 0.5f)]
    public void The_scaler_sets_the_canvas_scale_from_the_reference_resolution(ScaleMode mode, ScreenMatchMode match, float weight, int width, int height, float expected)
    {
        using var ui = new UIScreen(width, height);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        // Set for every row, but it counts only in ConstantPixelSize mode; the rows that expect 2
        // or 0.5 show that the other mode ignores it.
        scaler.ScaleFactor = 1.5f;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = weight;
        ui.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas covers the screen in canvas units.
        Assert.Equal(new Vector2(width, height) / expected, ui.Root.Rect.Size);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_a_nested_canvas_that_overrides_sorting_takes_its_own_place()
    {
        using var ui = new UIScreen();
        ui.Canvas.SortingOrder = 5;
        ui.Add<Image>("base", Vector2.Zero, new Vector2(10, 10));
        var nested = ui.Create("nested").AddComponent<Canvas>();
        ui.Add<Image>("nested image", Vector2.Zero, new Vector2(10, 10), nested.Transform);
        var other = new SceneObject("other", ui.Loop.Scenes.Active).AddComponent<Canvas>();
        other.SortingOrder = 1;
        var otherImage = new SceneObject("other image", ui.Loop.Scenes.Active);
        otherImage.Transform.SetParent(other.Transform, false);
        otherImage.AddComponent<Image>();

        ui.Step();
        // The nested canvas is missing here because, until it overrides sorting, its image is
        // reported under the parent canvas. Distinct folds repeated calls of one canvas and keeps
        // first appearance, which is the draw order.
        Assert.Equal([other, ui.Canvas], ui.Frame.DrawCalls.Select(c => c.Canvas).Distinct());

        nested.OverrideSorting = true;
        nested.SortingOrder = -1;
        ui.Step();
        Assert.Equal([nested, other, ui.Canvas], ui.Frame.DrawCalls.Select(c => c.Canvas).Distinct());
    }
}

public sealed class UIRectUtilityTests
{
    /// <summary>
    /// The pivot sits at (100, 100), so the point (150, 130) is (50, 30) away from it. Scale 2
    /// halves that to (25, 15), and undoing a 90 degree turn gives (30, -50). The second row has z
    /// scale 0, which leaves the full 3D matrix without an inverse, yet the flat mapping must still
    /// succeed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 150f, 130f, 50f, 30f)]
    [InlineData(2f, 2f, 0f, 0f, 150f, 130f, 25f, 15f)]
    [InlineData(1f, 1f, 1f, 90f, 150f, 130f, 30f, -50f)]
    public void A_screen_point_maps_into_a_rect_even_with_a_flat_z_scale(float sx, float sy, float sz, float turn, float px, float py, float lx, float ly)
    {
        using var ui = new UIScreen();
        var rect = ui.Rect("r", new Vector2(100, 100), new Vector2(80, 80));
        rect.LocalScale = new Vector3(sx, sy, sz);
        rect.LocalEulerAngles = new Vector3(0, 0, turn);
        ui.Step();

        Assert.True(UIRectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(px, py), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void A_rect_squashed_flat_contains_no_point()
    {
        using var ui = new UIScreen();
        var rect = ui.Rect("r", new Vector2(100, 100), new Vector2(80, 80));
        Assert.True(UIRectUtility.RectangleContainsScreenPoint(rect, new Vector2(120, 120)));
        // Zero x scale folds the rect into a line, so no single local point answers to a screen
        // point and both queries must report false. The first check proves that the point was
        // inside before. No Step runs in between, so the queries have to see the new scale at
        // once.
        rect.LocalScale = new Vector3(0, 1, 1);
        Assert.False(UIRectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(120, 120), null, out _));
        Assert.False(UIRectUtility.RectangleContainsScreenPoint(rect, new Vector2(120, 120)));
    }
}
