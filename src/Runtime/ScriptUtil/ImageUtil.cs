/*
 * Lets Lua scripts colour images, at once or through a tween, and borrow screen-sized render
 * targets from a temporary pool that the borrower must hand back.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class ImageUtil
{
    /// <summary>
    /// Replaces all four channels, so a caller changing only the tint must pass the current alpha
    /// too.
    /// </summary>
    [LuaExport]
    public static void SetImageColor(Image img, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(img);
        img.Color = new Color(r, g, b, a);
    }

    [LuaExport]
    public static Tween DOColor(Image image, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.TweenColor(color, duration);
    }

    /// <summary>A screen-sized target from the temporary pool; give it back with <see cref="ReleaseRenderTexture"/>.</summary>
    [LuaExport]
    public static RenderTexture CreateRenderTexture() => ScreenSizedTemporary();

    [LuaExport]
    public static void ReleaseRenderTexture(RenderTexture? texture) => RenderTexture.ReleaseTemporary(texture);

    /// <summary>
    /// Reads the screen size at each call; Util.Screenshot sizes its texture from the same screen,
    /// so a different size here must be matched there.
    /// </summary>
    internal static RenderTexture ScreenSizedTemporary()
    {
        var screen = EngineLoop.Current.Screen;
        return RenderTexture.GetTemporary(screen.Width, screen.Height, 24);
    }
}
