/*
 * Checks how a clone grid fills its area with copies of a template cell, and which children it
 * keeps, hides or reuses. Each test sets the direction flags first and then calls Reset,
 * SetCloneCount or SetCloneNum on the loop, because those calls read the flags. Results are read
 * from the grid's children and from the counts the component stores. A console recorder, disposed
 * after each test, catches the warnings and errors that some calls must log.
 */
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Layout;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A clone grid over a 500 x 500 area whose template is a 100 x 100 cell, spaced 10 apart.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UICloneTests : IDisposable
{
    private readonly ConsoleRecorder _console;
    private readonly UIClone _clone;

    public UICloneTests()
    {
        TestEngine.Reset();
        _clone = TestEngine.RunOnLoop(() =>
        {
            var grid = new SceneObject("grid");
            grid.AddComponent<UIRect>().SizeDelta = new Vector2(500, 500);
            var cell = new SceneObject("cell");
            var rect = cell.AddComponent<UIRect>();
            rect.SetParent(grid.Transform, false);
            rect.SizeDelta = new Vector2(100, 100);
            var clone = grid.AddComponent<UIClone>();
            clone.m_clone = cell;
            clone.m_baseName = "cell";
            clone.m_spacing = new Vector2(10, 10);
            return clone;
        });
        // Created after the grid is built, so the recorded texts belong to the test's own calls.
        _console = new ConsoleRecorder();
    }

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// Includes hidden cells, in child order; Active counts the shown ones.
    /// </summary>
    private SceneObject[] Cells => [.. _clone.Transform.Children.Select(c => c.SceneObject)];

    private int Active => Cells.Count(c => c.ActiveSelf);

    /// <summary>
    /// A direction whose flag is off stays at 1, and fractions are dropped, so 4.6 and 4.45 both
    /// give 4.
    /// </summary>
    [Theory]
    [InlineData(true, false, 100, 4, 1)] // (10 + 500) / 110 = 4.6
    [InlineData(false, true, 100, 1, 4)] // (500 − 10) / 110 = 4.45
    [InlineData(true, true, 100, 4, 4)]
    [InlineData(true, true, 150, 3, 3)] // (10 + 500) / 160 = 3.2; (500 − 10) / 160 = 3.06
    public void Automatic_counts_fit_the_area_with_their_two_formulas(bool horizontal, bool vertical, float cell, int columns, int rows)
    {
        ((UIRect)_clone.m_clone!.Transform).SizeDelta = new Vector2(cell, cell);
        _clone.m_auto = true;
        _clone.m_horizontal = horizontal;
        _clone.m_vertical = vertical;
        // The zeros are not the result: with m_auto on, the fitted counts take their place in
        // m_column and m_row.
        TestEngine.RunOnLoop(() => _clone.Reset(0, 0));

        Assert.Equal((columns, rows), (_clone.m_column, _clone.m_row));
        Assert.Equal(columns * rows, Active);
        // Compares all the children, so no extra child may remain beside the cells numbered from
        // 1.
        Assert.Equal(Enumerable.Range(1, columns * rows).Select(i => $"cell{i}"), Cells.Select(c => c.Name));
        // The expected layout type follows the counts: more than one both ways needs a grid, more
        // than one column a horizontal group, and anything else a vertical group.
        LayoutGroup layout = columns > 1 && rows > 1 ? _clone.GetComponent<GridLayoutGroup>()! :
            columns > 1 ? _clone.GetComponent<HorizontalLayoutGroup>()! : _clone.GetComponent<VerticalLayoutGroup>()!;
        Assert.Single(_clone.SceneObject.GetComponents<LayoutGroup>());
        // Margins centre the cells: (10 + 500 − 110 × 4) / 2 = 35 with 100-wide cells.
        Assert.Equal(((int)(10 + 500 - (cell + 10) * columns)) / 2, layout.Padding.Left);
    }

    [Fact]
    public void A_shrinking_count_hides_the_surplus_and_growing_again_reuses_it()
    {
        _clone.m_horizontal = true;
        TestEngine.RunOnLoop(() => _clone.SetCloneCount(6));
        // Keeps the six objects, so the later comparison shows that the same ones return in the
        // same order rather than new copies.
        var made = Cells;
        TestEngine.RunOnLoop(() => _clone.SetCloneCount(2));
        Assert.Equal(6, Cells.Length);
        Assert.Equal(2, Active);
        // Count gives the cells in use, 2, and not the 6 children that still exist.
        Assert.Equal(2, _clone.Count());
        TestEngine.RunOnLoop(() => _clone.SetCloneCount(5));
        Assert.Equal(made, Cells);
        Assert.Equal(5, Active);
    }

    [Fact]
    public void SetCloneCount_on_a_grid_only_warns()
    {
        // Both directions on puts the component in grid mode, where one number cannot say how many
        // columns and rows to make.
        _clone.m_horizontal = _clone.m_vertical = true;
        TestEngine.RunOnLoop(() => _clone.SetCloneNum(2, 3));
        // Must change nothing: the 2 x 3 cells stay, and the request for 9 only leaves a warning.
        TestEngine.RunOnLoop(() => _clone.SetCloneCount(9));

        Assert.Equal(6, Active);
        Assert.Equal((2, 3), (_clone.m_column, _clone.m_row));
        // The text says that the layout is in grid mode and that SetCloneNum sets columns and
        // rows. It is compared whole, so a change of wording in UIClone breaks this test.
        Assert.Equal(["当前排布是Grid模式，调用 SetCloneNum(colum，row) 设置行列数"], _console.Texts(LogKind.Warning));
    }

    [Fact]
    public void A_zero_size_template_without_spacing_makes_one_cell_and_says_so()
    {
        ((UIRect)_clone.m_clone!.Transform).SizeDelta = Vector2.Zero;
        // Cell size plus spacing is the divisor in the count formulas. With both at zero there is
        // nothing to divide by, so one cell and one logged error are expected.
        _clone.m_spacing = Vector2.Zero;
        _clone.m_auto = _clone.m_horizontal = true;
        TestEngine.RunOnLoop(() => _clone.Reset(0, 0));

        Assert.Equal(1, Active);
        Assert.Single(_console.Texts(LogKind.Error));
    }
}
