/*
 * Shared arithmetic for groups that stack children in a row or a column. CalcAlongAxis totals the
 * children's sizes for one axis and stores them in the base class; SetChildrenAlongAxis later
 * reads those totals to place the children, so it must run after the calculation for the same
 * axis. Both treat the axis along the line and the axis across it differently, and both take child
 * sizes from GetChildSizes.
 */
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Layout;

/// <summary>
/// Lines children up along one axis with spacing. Along the line, children get their minimum
/// size, then grow towards their preferred size, then share what is left by flexible size
/// (force expand makes every child flexible). Across the line each child fills the group or
/// keeps its preferred size, as the control and expand flags say.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set { field = value; SetDirty(); } }

    public bool ChildForceExpandWidth { get; set { field = value; SetDirty(); } } = true;

    public bool ChildForceExpandHeight { get; set { field = value; SetDirty(); } } = true;

    public bool ChildControlWidth { get; set { field = value; SetDirty(); } } = true;

    public bool ChildControlHeight { get; set { field = value; SetDirty(); } } = true;

    public bool ChildScaleWidth { get; set { field = value; SetDirty(); } }

    public bool ChildScaleHeight { get; set { field = value; SetDirty(); } }

    public bool ReverseArrangement { get; set { field = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the line: a vertical group's width or a horizontal
        // group's height.
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            if (across)
            {
                // Across the line the largest child decides, and padding is the least the group
                // asks for.
                totalMin = MathF.Max(min * scale + padding, totalMin);
                totalPreferred = MathF.Max(preferred * scale + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible * scale, totalFlexible);
            }
            else
            {
                // Along the line sizes add up: children of 50 and 70 with padding 10 and spacing 5
                // give 10 + 55 + 75, less the last spacing, so 135.
                totalMin += min * scale + Spacing;
                totalPreferred += preferred * scale + Spacing;
                totalFlexible += flexible * scale;
            }
        }
        // Only gaps between children count. An empty group added none, so it has none to remove.
        if (!across && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect.Size;
        float size = axis == 0 ? rect.X : rect.Y;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;

        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // A flexible child takes the whole inner size; others stop at their preferred
                // size. With an inner size of 200, a minimum of 50 and a preferred size of 120,
                // the results are 200 and 120. Both upper bounds are at least min, because
                // Math.Clamp throws when min exceeds max.
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Size(child, axis)) * alignment * scale);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the line is aligned as one block. Padding comes off
            // the total because GetStartOffset accounts for it itself.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Shows how far the group has grown from its minimum to its preferred size. With 100, 300
        // and an actual 200 it is 0.5, so a child of 20 to 60 gets 40. The test avoids dividing by
        // zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int n = 0; n < count; n++)
        {
            var child = children[ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - Size(child, axis)) * alignment * scale);
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // sit in evenly computed slots.
            pos += childSize * scale + Spacing;
        }
    }

    private static void GetChildSizes(UIRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so the
        // group never shrinks it.
        if (!control)
        {
            min = Size(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand raises flexibility to at least 1 but keeps a larger value, so such a child
        // still gets a bigger share.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private static float Size(UIRect child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    private static float Scale(UIRect child, int axis) => axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
}
