/*
 * Moves spacing and content size between a UIClone and its config: ApplyConfig writes the config
 * to the component, CopyProperty reads it back, and both run the base step first and stop when
 * mComponent is null.
 */
using Script.UI.Component;

namespace ScreenAdapt;

/// <summary>Sets a clone grid's spacing and area per shape.</summary>
public sealed class UiCloneAdapt : AdaptBase<UiCloneAdaptConfig, UIClone>
{
    public override void ApplyConfig(UiCloneAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } clone)
            return;
        clone.m_spacing = config.m_spacing;
        clone.m_contentSize = config.m_contentSize;
    }

    public override void CopyProperty(UiCloneAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } clone)
            return;
        config.m_spacing = clone.m_spacing;
        config.m_contentSize = clone.m_contentSize;
    }
}
