/*
 * Resizes its own rect on each axis whose fit mode is not Unconstrained. The layout pass calls
 * SetLayoutHorizontal and then SetLayoutVertical, and both go through Fit, which asks
 * LayoutUtility for the size. Changing a mode, enabling or disabling marks the rect for another
 * rebuild.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Layout;

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set { field = value; SetDirty(); } }

    public FitMode VerticalFit { get; set { field = value; SetDirty(); } }

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Unconstrained leaves the size on this axis as it is.
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }

    protected override void Awake() => SceneObject.AddComponent<UIRect>();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // Does nothing while there is no owner or no UIRect, so modes can be set before the
        // component is attached.
        if (Owner is not null && Transform is UIRect rect) UIState.For(this)?.Layout.MarkLayoutForRebuild(rect);
    }
}
