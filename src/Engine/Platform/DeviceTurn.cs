using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Platform;

/// <summary>
/// Turns what a device profile gives upright into the screen as it is held. Landscape left has
/// the upright top edge on the left (turned a quarter counterclockwise), landscape right has it on
/// the right. Points are bottom-left based; the upright panel is <c>width</c> by <c>height</c>.
/// </summary>
internal static class DeviceTurn
{
    public static ScreenInsets Insets(ScreenInsets upright, ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.PortraitUpsideDown => new(upright.Right, upright.Left, upright.Bottom, upright.Top),
        ScreenOrientation.LandscapeLeft => new(upright.Top, upright.Bottom, upright.Right, upright.Left),
        ScreenOrientation.LandscapeRight => new(upright.Bottom, upright.Top, upright.Left, upright.Right),
        _ => upright,
    };

    public static Rect Area(Rect upright, int width, int height, ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.PortraitUpsideDown =>
            new(width - upright.XMax, height - upright.YMax, upright.Width, upright.Height),
        ScreenOrientation.LandscapeLeft => new(height - upright.YMax, upright.X, upright.Height, upright.Width),
        ScreenOrientation.LandscapeRight => new(upright.Y, width - upright.XMax, upright.Height, upright.Width),
        _ => upright,
    };
}
