/*
 * Runs the horizontal, vertical and grid layout groups, the content size fitter and the rebuild
 * queue on a temporary UIScreen, and compares where children end up. Child adds elements with
 * chosen sizes, a call to Step lets the pending layout run, and the resulting rects are then
 * converted to distances from the group's edges. Reading positions before that step shows the old
 * layout, which the last test uses to tell queued rebuilds from immediate ones.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Both axes get the same three values, so one helper serves rows and columns. Callers pass -1
    /// as flexible for a child that asks for no share of the leftover space.
    /// </summary>
    private static LayoutElement Child(UIScreen ui, Transform parent, string name, float min, float preferred, float flexible)
    {
        var e = ui.Create(name, parent).AddComponent<LayoutElement>();
        e.MinWidth = e.MinHeight = min;
        e.PreferredWidth = e.PreferredHeight = preferred;
        e.FlexibleWidth = e.FlexibleHeight = flexible;
        return e;
    }

    /// <summary>Left edge and width of each child in the group's rect.</summary>
    private static (float X, float Width)[] Placed(LayoutGroup group) =>
        group.RectTransform.Children.Cast<UIRect>().Select(c =>
        {
            // LocalPosition locates the child's pivot and Rect.XMin is the left edge relative to
            // that pivot, so their sum is the edge in the group's space. Subtracting the group's
            // own XMin makes the result independent of the group's pivot. Rounding to three
            // decimals lets the tuples be compared for equality.
            var x = c.LocalPosition.X + c.Rect.XMin - group.RectTransform.Rect.XMin;
            return ((float)Math.Round(x, 3), (float)Math.Round(c.Rect.Width, 3));
        }).ToArray();

    // children as (min, preferred, flexible); expected (x, width) per child
    public static TheoryData<float, bool, float[], float[]> HorizontalCases => new()
    {
        { 300, false, [0, 50, -1, 0, 50, -1, 0, 50, -1], [0, 50, 50, 50, 100, 50] },
        { 300, true, [0, 50, -1, 0, 50, -1, 0, 50, -1], [0, 100, 100, 100, 200, 100] },
        { 300, false, [0, 0, 1, 0, 0, 2], [0, 100, 100, 200] },
        { 150, false, [25, 100, -1, 25, 100, -1, 25, 100, -1], [0, 50, 50, 50, 100, 50] },
        { 200, false, [100, 150, -1, 100, 150, -1, 100, 150, -1], [0, 100, 100, 100, 200, 100] },
    };

    /// <summary>
    /// Width 150 shows the middle stage: minimums take 3 * 25 = 75, and the remaining 75 covers a
    /// third of the 225 still wanted, so each child gets 25 + 25 = 50. At width 200 the minimums of
    /// 100 are kept and the row overflows. Force-expanding shares 300 - 150 equally, giving 100
    /// each. The height check reads only the first child's minimum, so the children of one case
    /// must share the same minimum.
    /// </summary>
    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void A_horizontal_group_gives_minimum_then_preferred_then_flexible_space(float width, bool expand, float[] children, float[] expected)
    {
        using var ui = new UIScreen();
        var group = ui.Add<HorizontalLayoutGroup>("row", Vector2.Zero, new Vector2(width, 40));
        group.ChildForceExpandWidth = expand;
        // The flat array holds three numbers per child, in the order minimum, preferred, flexible.
        for (int i = 0; i < children.Length / 3; i++) Child(ui, group.Transform, $"c{i}", children[i * 3], children[i * 3 + 1], children[i * 3 + 2]);
        ui.Step();
        var placed = Placed(group);
        Assert.Equal(expected.Chunk(2).Select(p => (p[0], p[1])), placed);
        // Across the row children fill its height, but never below their minimum.
        Assert.All(group.RectTransform.Children.Cast<UIRect>(), c => Assert.Equal(Math.Max(40, children[0]), c.Rect.Height));
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_with_padding_spacing_and_alignment()
    {
        using var ui = new UIScreen();
        var group = ui.Add<VerticalLayoutGroup>("column", Vector2.Zero, new Vector2(100, 200));
        group.Padding = new RectOffset(10, 10, 5, 0);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        Child(ui, group.Transform, "a", 0, 20, -1);
        Child(ui, group.Transform, "b", 0, 30, -1);
        ui.Step();
        // Distance of each top edge from the group's top edge, negative going down. The first is
        // the top padding, -5; the second is -5 - 20 - 4 = -29.
        var tops = group.RectTransform.Children.Cast<UIRect>().Select(c => c.LocalPosition.Y + c.Rect.YMax - group.RectTransform.Rect.YMax).ToArray();
        Assert.Equal(new[] { -5f, -29f }, tops);
        var a = (UIRect)group.RectTransform.Children[0];
        Assert.Equal(new Vector2(20, 20), a.Rect.Size);
        // Padding leaves 100 - 10 - 10 = 80 across; centring a width of 20 in that gives 10 + (80
        // - 20) / 2 = 40.
        Assert.Equal(40, a.LocalPosition.X + a.Rect.XMin - group.RectTransform.Rect.XMin);
        Assert.Equal(5 + 20 + 4 + 30, group.PreferredHeight);
    }

    // corner, axis, constraint, count -> (column, row) of each of five children in a 35 x 35 rect of 10 x 10 cells
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.Flexible, 0, "2,0 1,0 0,0 2,1 1,1")]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, "0,1 1,1 2,1 0,0 1,0")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.Flexible, 0, "0,0 0,1 0,2 1,0 1,1")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, "0,0 1,0 0,1 1,1 0,2")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedRowCount, 1, "0,0 1,0 2,0 3,0 4,0")]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, string expected)
    {
        // A side of 35 holds three whole cells of 10, so flexible grids wrap after three. Five
        // children starting at the lower left fill the bottom row first, which is row 1 counted
        // from the top. A fixed single row ignores the available width and runs on to column 4.
        using var ui = new UIScreen();
        var grid = ui.Add<GridLayoutGroup>("grid", Vector2.Zero, new Vector2(35, 35));
        grid.CellSize = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // Flexible cases carry a count of 0, which is not passed on, so the group keeps its
        // default.
        if (count > 0) grid.ConstraintCount = count;
        for (int i = 0; i < 5; i++) ui.Create($"c{i}", grid.Transform).AddComponent<UIRect>();
        ui.Step();
        var cells = grid.RectTransform.Children.Cast<UIRect>().Select(c =>
        {
            float left = c.LocalPosition.X + c.Rect.XMin - grid.RectTransform.Rect.XMin;
            // Rows are counted downwards from the top edge, whichever corner the grid starts from.
            // Dividing by the cell size of 10 turns edges into cell numbers.
            float top = grid.RectTransform.Rect.YMax - (c.LocalPosition.Y + c.Rect.YMax);
            return $"{left / 10},{top / 10}";
        });
        Assert.Equal(expected, string.Join(" ", cells));
    }

    [Fact]
    public void A_fitter_sizes_a_text_and_a_group_to_their_preferred_size()
    {
        using var ui = new UIScreen();
        var text = ui.Add<Text>("label", Vector2.Zero, new Vector2(500, 10));
        text.Font = new Font("tiny", Assets.TinyFont.Build());
        text.FontSize = 10;
        text.Content = "AB\nA";
        var fitText = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitText.HorizontalFit = FitMode.PreferredSize;
        fitText.VerticalFit = FitMode.PreferredSize;

        var list = ui.Add<VerticalLayoutGroup>("list", Vector2.Zero, new Vector2(100, 10));
        list.Spacing = 5;
        var fitList = list.SceneObject.AddComponent<ContentSizeFitter>();
        fitList.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(ui, list.Transform, $"row{i}", 0, 20, -1);
        ui.Step();

        // The widest line, "AB", is 5 + 6 = 11 wide, and two lines of 10.9 make 21.8.
        Assert.Equal(new Vector2(11, 21.8f), text.RectTransform.Rect.Size);
        // Three rows of 20 and two gaps of 5. A fourth row adds 25, giving 95 below, and adding
        // the child must be enough by itself to trigger the new layout.
        Assert.Equal(70, list.RectTransform.Rect.Height);

        Child(ui, list.Transform, "row3", 0, 20, -1);
        ui.Step();
        Assert.Equal(95, list.RectTransform.Rect.Height);
    }

    [Fact]
    public void Layout_changes_wait_for_the_frame_unless_rebuilt_immediately()
    {
        using var ui = new UIScreen();
        var row = ui.Add<HorizontalLayoutGroup>("row", Vector2.Zero, new Vector2(300, 40));
        row.ChildForceExpandWidth = false;
        var a = Child(ui, row.Transform, "a", 0, 50, -1);
        Child(ui, row.Transform, "b", 0, 50, -1);
        ui.Step();

        a.PreferredWidth = 80;
        // The second child's left edge equals the first child's width, as there is no spacing, so
        // 50 here means the change to 80 has not been applied yet.
        Assert.Equal((50f, 50f), Placed(row)[1]);
        // The change must already be queued, otherwise the next step would have nothing to lay
        // out.
        Assert.True(UIState.Of(ui.Loop).Layout.PendingCount > 0);
        ui.Step();
        Assert.Equal((80f, 50f), Placed(row)[1]);

        a.PreferredWidth = 10;
        // Lays the row out at once, so the new width of 10 shows without a step.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);
        Assert.Equal((10f, 50f), Placed(row)[1]);

        // An ignored child takes no space, so the second one moves to the left edge.
        a.LayoutElementIgnore(true);
        ui.Step();
        Assert.Equal((0f, 50f), Placed(row)[1]);
    }
}

internal static class LayoutElementTestExtensions
{
    public static void LayoutElementIgnore(this LayoutElement e, bool ignore) => e.IgnoreLayout = ignore;
}
