/*
 * Base for groups that position child rects. CalculateLayoutInputHorizontal gathers the children
 * that take part, derived classes store their totals through SetLayoutInputForAxis, and their
 * SetLayout methods place children with GetStartOffset and SetChildAlongAxis. The horizontal
 * calculation must therefore run before the rest. While enabled, the group is registered in the
 * UI's layout controllers, and a signature of its children lets ChildrenChanged notice changes
 * that no setter reports.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.UI.Layout;

/// <summary>
/// Places its active children (those not ignoring layout) inside its rect less the padding,
/// aligned by <see cref="ChildAlignment"/> when they do not fill it. Children are anchored to
/// the group's upper-left corner and measured from there.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly List<UIRect> _rectChildren = [];
    /// <summary>
    /// X holds the value for axis 0 (horizontal) and Y for axis 1 (vertical).
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private int _childSignature;

    /// <summary>
    /// Null becomes a new RectOffset, so layout code can read Padding without a check.
    /// </summary>
    public RectOffset Padding { get; set { field = value ?? new RectOffset(); SetDirty(); } } = new();

    public TextAnchor ChildAlignment { get; set { field = value; SetDirty(); } }

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    protected IReadOnlyList<UIRect> RectChildren => _rectChildren;

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public int LayoutPriority => 0;

    /// <summary>
    /// Rebuilds the list of children; an override must call this before it reads RectChildren.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in RectTransform.Children)
        {
            if (child is not UIRect r || !r.SceneObject.ActiveInHierarchy) continue;
            bool ignored = false;
            foreach (var c in r.SceneObject.Components)
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c is Behaviour { IsActiveAndEnabled: true }) ignored = true;
            if (!ignored) _rectChildren.Add(r);
        }
        // Recorded with the list, so ChildrenChanged compares against the children this layout was
        // built from.
        _childSignature = Signature();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Marks this group's layout for the next rebuild.</summary>
    public void SetDirty()
    {
        if (Owner is not null && Transform is UIRect rect) UIState.For(this)?.Layout.MarkLayoutForRebuild(rect);
    }

    /// <summary>True when children were added, removed, activated or deactivated since the last layout.</summary>
    internal bool ChildrenChanged() => IsActiveAndEnabled && Signature() != _childSignature;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    /// <summary>Where content of <paramref name="requiredSpace"/> starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var size = RectTransform.Rect.Size;
        float available = (axis == 0 ? size.X : size.Y) - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        // For a width of 300, padding of 10 on each side and 200 of content, the surplus is 80, so
        // centred content starts at 10 + 40 = 50. Content that is too large gives a negative
        // surplus and spills over by the same alignment.
        float surplus = available - requiredSpace;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Reads the anchor as a cell in a grid three wide: value 5 gives 1 across (right) and 0.5 down
    /// (middle).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Places a child at <paramref name="position"/> from the group's left (or top) edge with the given size.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float position, float? size = null)
    {
        // Both anchors sit in the upper-left corner, so the position below is measured from there.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var sizeDelta = child.SizeDelta;
        // Without a size the child keeps its own, which still enters the pivot arithmetic below.
        if (size is { } s)
        {
            if (axis == 0) sizeDelta.X = s;
            else sizeDelta.Y = s;
            child.SizeDelta = sizeDelta;
        }
        var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
        var pos = child.AnchoredPosition;
        // AnchoredPosition places the pivot, not the edge: position 20, width 100 and pivot 0.5
        // give x 70. Vertically y points up, so position 20 with height 40 and pivot 0.5 gives
        // -40.
        if (axis == 0) pos.X = position + sizeDelta.X * child.Pivot.X * scale;
        else pos.Y = -position - sizeDelta.Y * (1 - child.Pivot.Y) * scale;
        child.AnchoredPosition = pos;
    }

    protected override void Awake() => SceneObject.AddComponent<UIRect>();

    protected override void OnEnable()
    {
        UIState.For(this)?.Layout.Controllers.Add(this);
        SetDirty();
    }

    /// <summary>
    /// Undoes the registration from OnEnable, then marks the rect so the layout is worked out
    /// without this group.
    /// </summary>
    protected override void OnDisable()
    {
        UIState.For(this)?.Layout.Controllers.Remove(this);
        SetDirty();
    }

    /// <summary>
    /// Hashes every child's id and own active flag in order, so reordering changes it too. HashCode
    /// is seeded per process, so the value only makes sense within one run.
    /// </summary>
    private int Signature()
    {
        var hash = new HashCode();
        foreach (var child in RectTransform.Children)
        {
            hash.Add(child.InstanceId);
            hash.Add(child.SceneObject.ActiveSelf);
        }
        return hash.ToHashCode();
    }
}
