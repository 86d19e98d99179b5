/*
 * Holds layout sizes set by hand and offers them through ILayoutElement, with IgnoreLayout to
 * leave the object out of its group. Nothing is computed here: each setter stores its value and
 * marks the rect for a rebuild, as do enabling and disabling.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Layout;

/// <summary>Overrides the layout sizes of its object (negative leaves a size to the others), or keeps it out of layout altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set { field = value; SetDirty(); } }

    public float MinWidth { get; set { field = value; SetDirty(); } } = -1;

    public float MinHeight { get; set { field = value; SetDirty(); } } = -1;

    public float PreferredWidth { get; set { field = value; SetDirty(); } } = -1;

    public float PreferredHeight { get; set { field = value; SetDirty(); } } = -1;

    public float FlexibleWidth { get; set { field = value; SetDirty(); } } = -1;

    public float FlexibleHeight { get; set { field = value; SetDirty(); } } = -1;

    /// <summary>
    /// The default of 1 outranks a LayoutGroup on the same object, whose priority is 0.
    /// </summary>
    public int LayoutPriority { get; set { field = value; SetDirty(); } } = 1;

    /// <summary>
    /// Empty because the sizes are already in the properties.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void Awake() => SceneObject.AddComponent<UIRect>();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // Without an owner or a UIRect there is nothing to mark, so values can be set early.
        if (Owner is not null && Transform is UIRect rect) UIState.For(this)?.Layout.MarkLayoutForRebuild(rect);
    }
}
