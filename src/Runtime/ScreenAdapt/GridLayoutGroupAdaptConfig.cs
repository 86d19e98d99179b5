/*
 * Holds the values GridLayoutGroupAdapt captures in CopyProperty and writes back in ApplyConfig;
 * padding may be null, which is applied as a default RectOffset.
 */
using System.Numerics;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace ScreenAdapt;

/// <summary>A grid layout's arrangement for one shape.</summary>
public sealed class GridLayoutGroupAdaptConfig
{
    public RectOffset? padding;
    public Vector2 cellSize;
    public Vector2 spacing;
    public GridCorner startCorner;
    public GridAxis startAxis;
    public TextAnchor childAlignment;
    public GridConstraint constraint;
    public int constraintCount;
}
