/*
 * Carries padding, spacing and scroll direction between a RecyclingScroller and the set AdaptBase
 * passes in. Both methods return early, leaving scroller and set as they were, when the component
 * is missing.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Script.EnhancedScroll;

namespace ScreenAdapt;

/// <summary>Sets a recycling list's padding, spacing and direction per shape.</summary>
public sealed class EnhancedScrollAdapt : AdaptBase<EnhancedScrollAdaptConfig, RecyclingScroller>
{
    // Kept for templates that carry them; applying uses neither.
    public SceneObject? container;

    [TemplateIgnore]
    public EnhancedScrollAdaptConfig? tempForSet;

    public override void ApplyConfig(EnhancedScrollAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } scroller)
            return;
        // Padding goes through PaddingCopy.Of here and in CopyProperty, unlike the two plain
        // assignments after it; keep both directions alike when changing either.
        scroller.padding = PaddingCopy.Of(config.padding);
        scroller.spacing = config.spacing;
        scroller.scrollDirection = config.ScrollDirection;
    }

    public override void CopyProperty(EnhancedScrollAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } scroller)
            return;
        config.padding = PaddingCopy.Of(scroller.padding);
        config.spacing = scroller.spacing;
        config.ScrollDirection = scroller.scrollDirection;
    }
}
