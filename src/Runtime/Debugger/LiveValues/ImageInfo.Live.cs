/*
 * Copies an image's colour and maskable flag to the record and back, each time after the base
 * record's part.
 */
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;

namespace Debugger.Script.Struct;

public sealed partial class ImageInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var image = As<Image>(component);
        var c = image.Color;
        color = new DColor { r = c.R, g = c.G, b = c.B, a = c.A };
        maskable = image.Maskable;
    }

    public override void To(Component component)
    {
        base.To(component);
        var image = As<Image>(component);
        // Without a colour record the image keeps its colour, but maskable is still written.
        if (color != null)
        {
            image.Color = new Color(color.r, color.g, color.b, color.a);
        }

        image.Maskable = maskable;
    }
}
