/*
 * Carries an image's type, sprite and colour from a set to the component in ApplyConfig and back
 * in CopyProperty; with no image, neither changes anything after its base call.
 */
using Moonhost.Engine.UI.Core;

namespace ScreenAdapt;

/// <summary>Switches an image's draw type, sprite and colour per shape.</summary>
public sealed class ImageAdapt : AdaptBase<ImageAdaptConfig, Image>
{
    public override void ApplyConfig(ImageAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } image)
            return;
        image.Type = config.type;
        // Written even when null, so a set without a sprite clears the one shown.
        image.Sprite = config.sprite;
        image.Color = config.color;
    }

    public override void CopyProperty(ImageAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } image)
            return;
        config.type = image.Type;
        config.sprite = image.Sprite;
        config.color = image.Color;
    }
}
