/*
 * Rebuilds an object's row or column layout when a set is applied, because the direction is the
 * component's type and cannot be switched by a property. ApplyConfig destroys the old layouts,
 * adds one of the wanted kind, remembers it in usingLayout and fills it in. CopyProperty goes the
 * other way and reads the direction from the type of the layout it finds.
 */
using Log;
using Moonhost.Engine.UI.Layout;

namespace ScreenAdapt;

/// <summary>
/// Lays children out side by side in one shape and stacked in the other: the layout itself is
/// replaced by one of the other kind, then set up from the present shape's set.
/// </summary>
public sealed class HVLayouAdapt : AdaptBase<HVLayoutAdaptConfig, HorizontalOrVerticalLayoutGroup>
{
    private const string NoLayout = "当前节点没有HorizontalOrVerticalLayoutGroup组件.";

    /// <summary>The layout this adapter put on the object last.</summary>
    public HorizontalOrVerticalLayoutGroup? usingLayout;

    public override void ApplyConfig(HVLayoutAdaptConfig config)
    {
        base.ApplyConfig(config);
        // The shared base type finds rows and columns alike. They must go at once, so that no old
        // layout is left beside the new one.
        foreach (var layout in SceneObject.GetComponents<HorizontalOrVerticalLayoutGroup>())
            DestroyImmediate(layout);
        // The argument is only the fallback for a null CurrentConfig; passing the other shape's
        // set does not override the current one.
        var current = CurrentConfig ?? config;
        usingLayout = current.isHorizontal
            ? SceneObject.AddComponent<HorizontalLayoutGroup>()
            : SceneObject.AddComponent<VerticalLayoutGroup>();
        // The cached look-ups name the layouts just destroyed.
        ComponentDict.Clear();
        if (usingLayout is null)
        {
            D.Log(NoLayout);
            return;
        }

        usingLayout.Spacing = current.spacing;
        usingLayout.Padding = PaddingCopy.Of(current.padding);
        usingLayout.ChildAlignment = current.childAlignment;
        usingLayout.ChildForceExpandWidth = current.childForceExpandWidth;
        usingLayout.ChildForceExpandHeight = current.childForceExpandHeight;
        usingLayout.ChildControlWidth = current.childControlWidth;
        usingLayout.ChildControlHeight = current.childControlHeight;
        usingLayout.ChildScaleWidth = current.childScaleWidth;
        usingLayout.ChildScaleHeight = current.childScaleHeight;
    }

    public override void CopyProperty(HVLayoutAdaptConfig config)
    {
        base.CopyProperty(config);
        // An enabled layout is preferred to a disabled one; usingLayout is the fallback and may
        // have been destroyed since, hence the IsDestroyed test below.
        var layout = FirstEnabledLayout() ?? usingLayout;
        if (layout is null || layout.IsDestroyed)
        {
            D.Log(NoLayout);
            return;
        }

        config.isHorizontal = layout is HorizontalLayoutGroup;
        config.padding = PaddingCopy.Of(layout.Padding);
        config.spacing = layout.Spacing;
        config.childAlignment = layout.ChildAlignment;
        config.childForceExpandWidth = layout.ChildForceExpandWidth;
        config.childForceExpandHeight = layout.ChildForceExpandHeight;
        config.childControlWidth = layout.ChildControlWidth;
        config.childControlHeight = layout.ChildControlHeight;
        config.childScaleWidth = layout.ChildScaleWidth;
        config.childScaleHeight = layout.ChildScaleHeight;
    }

    private HorizontalOrVerticalLayoutGroup? FirstEnabledLayout()
    {
        foreach (var layout in SceneObject.GetComponents<HorizontalOrVerticalLayoutGroup>())
        {
            if (layout.Enabled)
                return layout;
        }

        return null;
    }
}
