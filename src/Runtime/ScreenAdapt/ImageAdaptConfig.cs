using Moonhost.Engine.Assets;
using Moonhost.Engine.UI.Core;

namespace ScreenAdapt;

/// <summary>An image's look for one shape.</summary>
public sealed class ImageAdaptConfig
{
    public ImageType type;
    public Sprite? sprite;
    public Color color;
}
