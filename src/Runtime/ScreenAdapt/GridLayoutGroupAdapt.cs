/*
 * Moves a grid's settings between the live GridLayoutGroup and one shape's set. ApplyConfig writes
 * the set to the grid and CopyProperty reads the grid back into a set, so a field added to one
 * needs its twin in the other. Without a grid, both stop after the base call and leave values as
 * they were.
 */
using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>Switches a grid layout's padding, cells, spacing, order and constraint per shape.</summary>
public sealed class GridLayoutGroupAdapt : AdaptBase<GridLayoutGroupAdaptConfig, GridLayoutGroup>
{
    public override void ApplyConfig(GridLayoutGroupAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } grid)
            return;
        // A set whose padding is null gives the grid a new default RectOffset, never null.
        grid.Padding = PaddingCopy.Of(config.padding);
        grid.CellSize = config.cellSize;
        grid.Spacing = config.spacing;
        grid.StartCorner = config.startCorner;
        grid.StartAxis = config.startAxis;
        grid.ChildAlignment = config.childAlignment;
        grid.Constraint = config.constraint;
        grid.ConstraintCount = config.constraintCount;
    }

    public override void CopyProperty(GridLayoutGroupAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } grid)
            return;
        config.padding = PaddingCopy.Of(grid.Padding);
        config.cellSize = grid.CellSize;
        config.spacing = grid.Spacing;
        config.startCorner = grid.StartCorner;
        config.startAxis = grid.StartAxis;
        config.childAlignment = grid.ChildAlignment;
        config.constraint = grid.Constraint;
        config.constraintCount = grid.ConstraintCount;
    }
}
