/*
 * Lays out numbered copies of a template under this object and centres them in the content area.
 * Every change of size or count ends in Reset, which measures the template, settles the columns
 * and rows, then calls Populate to create, show or hide children and Layout to rebuild the layout
 * group. In auto mode the counts on the flagged axes come from the space available; SetCloneNum
 * and SetCloneCount switch auto off and set them directly. Children are matched to cells by
 * position, so other objects placed under this one would be renamed and toggled as cells.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Fills its area with copies of a template in a grid, a row or a column. Copies beyond the count
/// are hidden, not destroyed, so a count that shrinks and grows again costs nothing.
/// </summary>
[LuaExport]
public class UIClone : Behaviour
{
    /// <summary>More cells than this is a fault in the data (a zero-size template would clone until memory ran out).</summary>
    public const int MaxCells = 10_000;

    internal const string NoTemplateError = "未设置克隆节点";
    internal const string GridCountWarning = "当前排布是Grid模式，调用 SetCloneNum(colum，row) 设置行列数";

    private readonly List<LayoutGroup> _layouts = [];

    public SceneObject? m_clone;
    public string m_baseName = "";
    public Vector2 m_spacing;
    public GridCorner m_startCorner;
    public GridAxis m_startAxis;
    public TextAnchor m_alignment = TextAnchor.MiddleCenter;
    public bool m_auto;
    public bool m_horizontal;
    public bool m_vertical;
    public int m_column = 1;
    public int m_row = 1;
    public Vector2 m_contentSize;

    [TemplateField]
    private Vector2 m_cellSize;

    /// <summary>
    /// The sizes matter only in auto mode, where 0 on an axis means this object's own rect size.
    /// The result is kept in m_contentSize, which Layout uses for the padding.
    /// </summary>
    [LuaExport]
    public void Reset(float width, float height)
    {
        if (m_clone is null || m_clone.IsDestroyed)
        {
            D.Error(NoTemplateError);
            return;
        }

        m_cellSize = (m_clone.Transform as UIRect)?.Rect.Size ?? Vector2.Zero;
        m_clone.Name = m_baseName + "1";
        if (m_auto)
        {
            var own = (Transform as UIRect)?.Rect.Size ?? Vector2.Zero;
            m_contentSize = new Vector2(width == 0 ? own.X : width, height == 0 ? own.Y : height);
            // A row of n cells has n - 1 gaps, so one spacing is added to the width before
            // dividing. Width 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. An axis
            // without its flag keeps its set count, at least 1.
            m_column = m_horizontal ? Fit(m_spacing.X + m_contentSize.X, m_spacing.X + m_cellSize.X, "x") : Math.Max(m_column, 1);
            m_row = m_vertical ? Fit(m_contentSize.Y - m_spacing.Y, m_spacing.Y + m_cellSize.Y, "y") : Math.Max(m_row, 1);
        }

        m_column = Math.Clamp(m_column, 1, MaxCells);
        m_row = Math.Clamp(m_row, 1, MaxCells);
        // Each axis may be within its limit while the product is not: 200 x 100 is 20,000 cells,
        // so the rows are cut to 10,000 / 200 = 50.
        if ((long)m_column * m_row > MaxCells)
        {
            D.Error("UIClone {0}: {1} x {2} cells is more than {3}; the rows are cut", SceneObject.Name, m_column, m_row, MaxCells);
            m_row = Math.Max(1, MaxCells / m_column);
        }

        Populate(m_column * m_row);
        Layout();
    }

    /// <summary>
    /// An axis whose flag is off counts as one, whatever m_column or m_row holds.
    /// </summary>
    [LuaExport]
    public int Count() => (m_horizontal ? m_column : 1) * (m_vertical ? m_row : 1);

    /// <summary>
    /// Auto has to go off first, or Reset would recompute the flagged axes. Values below 1 are
    /// raised to 1 there, so at least one cell stays visible.
    /// </summary>
    [LuaExport]
    public void SetCloneNum(int colum, int row)
    {
        m_auto = false;
        m_column = colum;
        m_row = row;
        Reset(0, 0);
    }

    [LuaExport]
    public void SetCloneCount(int count)
    {
        if (m_horizontal && m_vertical)
        {
            D.Warning(GridCountWarning);
            return;
        }

        // With neither flag set the count is not stored, but auto still goes off and the cells are
        // rebuilt.
        m_auto = false;
        if (m_horizontal)
        {
            m_column = count;
        }
        else if (m_vertical)
        {
            m_row = count;
        }

        Reset(0, 0);
    }

    protected override void Awake()
    {
        if (m_clone is not null)
        {
            Reset(m_contentSize.X, m_contentSize.Y);
        }
        else
        {
            D.Error(NoTemplateError);
        }
    }

    private int Fit(float room, float step, string axis)
    {
        // Written as a negation so that NaN is caught along with zero and negative steps.
        if (!(step > 0))
        {
            D.Error("UIClone {0}: cell plus spacing on {1} is {2}; one cell is made", SceneObject.Name, axis, step);
            return 1;
        }

        // Kept as a double until the limit is checked, because a tiny step can give a quotient too
        // large for an int. Negative room yields 0, which Reset raises to 1.
        double count = Math.Truncate(room / step);
        if (count > MaxCells)
        {
            D.Error("UIClone {0}: {1} cells on {2} is more than {3}", SceneObject.Name, count, axis, MaxCells);
            return MaxCells;
        }

        return (int)Math.Max(count, 0);
    }

    private void Populate(int n)
    {
        var template = m_clone!;
        int children = Transform.ChildCount;
        // Runs to the larger of the two counts so surplus children are visited and hidden. With 5
        // children, n = 3 hides the last two; with 3 children, n = 5 clones two more.
        for (int i = 1; i <= Math.Max(n, children); i++)
        {
            SceneObject cell;
            // The live child count is read on each pass because every clone adds a child.
            if (i - 1 < Transform.ChildCount)
            {
                cell = Transform.GetChild(i - 1).SceneObject;
            }
            else
            {
                cell = SceneObjectCloner.Clone(template, Transform);
                cell.Transform.LocalScale = Vector3.One;
                cell.Transform.LocalRotation = Quaternion.Identity;
            }

            cell.Name = m_baseName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cell.SetActive(i <= n);
        }
    }

    private void Layout()
    {
        _layouts.Clear();
        SceneObject.GetComponents(_layouts);
        foreach (var layout in _layouts)
        {
            // Removal must be immediate, since a new group is added to the same object further
            // down. Iterating the collected list keeps the loop independent of the component set
            // being changed.
            EngineObject.DestroyImmediate(layout);
        }

        _layouts.Clear();
        int columns = m_column, rows = m_row;
        LayoutGroup? group;
        if (columns > 1 && rows > 1)
        {
            var grid = SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = m_cellSize;
            grid.Spacing = m_spacing;
            grid.StartCorner = m_startCorner;
            grid.StartAxis = m_startAxis;
            // The fixed count follows the fill direction: rows when filling vertically, otherwise
            // columns.
            grid.Constraint = m_startAxis == GridAxis.Vertical ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
            grid.ConstraintCount = m_startAxis == GridAxis.Vertical ? rows : columns;
            group = grid;
        }
        else if (columns > 1)
        {
            group = Line(SceneObject.AddComponent<HorizontalLayoutGroup>(), m_spacing.X);
        }
        else if (rows >= 2)
        {
            group = Line(SceneObject.AddComponent<VerticalLayoutGroup>(), m_spacing.Y);
        }
        else
        {
            // A single cell gets no layout group, so nothing here positions or pads it.
            return;
        }

        // Half of the unused width goes on each side. Width 320, cell 100, spacing 10 and 2
        // columns leave 330 - 220 = 110, so 55 each. Cells wider than the content make the padding
        // negative.
        int horizontal = (int)(m_spacing.X + m_contentSize.X - (m_cellSize.X + m_spacing.X) * columns) / 2;
        int vertical = (int)(m_spacing.Y + m_contentSize.Y - (m_cellSize.Y + m_spacing.Y) * rows) / 2;
        group.Padding = new RectOffset(horizontal, horizontal, vertical, vertical);
        group.ChildAlignment = m_alignment;
    }

    private static HorizontalOrVerticalLayoutGroup Line(HorizontalOrVerticalLayoutGroup group, float spacing)
    {
        group.Spacing = spacing;
        // With control, scaling and expansion off, the group only positions the cells and they
        // keep their own sizes.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildScaleWidth = group.ChildScaleHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        return group;
    }
}
