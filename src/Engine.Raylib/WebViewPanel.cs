using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The desktop's stand-in for an embedded page: over each shown web view's frame, a page panel
/// with its address, a note that the page opened in the browser and a close button. Escape and
/// the close button are the back gesture; while a page is shown the game underneath gets no
/// pointer input.
/// </summary>
internal static class WebViewPanel
{
    private const int HeaderHeight = 56;
    private const int CloseWidth = 120;

    public static bool IsCovering => WebView.Shown.Count > 0;

    /// <summary>Reads the back gesture; call once per frame before the loop steps.</summary>
    public static void HandleInput()
    {
        if (!IsCovering)
            return;
        if (RL.IsKeyPressed(KeyboardKey.Escape))
        {
            WebView.RequestCloseTopmost();
            return;
        }

        if (RL.IsMouseButtonReleased(MouseButton.Left) && WebView.Shown[^1] is { } top
            && RL.CheckCollisionPointRec(RL.GetMousePosition(), CloseButton(Placed(top))))
        {
            top.RequestClose();
        }
    }

    public static void Draw()
    {
        foreach (var view in WebView.Shown)
        {
            if (view.IsDestroyed || !view.IsActiveAndEnabled)
                continue;
            var frame = Placed(view);
            byte alpha = (byte)Math.Clamp(view.Opacity * 255, 0, 255);
            RL.DrawRectangleRec(frame, new Raylib_cs.Color((byte)248, (byte)248, (byte)250, alpha));
            var header = frame with { Height = HeaderHeight };
            RL.DrawRectangleRec(header, new Raylib_cs.Color((byte)44, (byte)62, (byte)80, alpha));
            var white = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha);
            RL.DrawText(view.Url?.AbsoluteUri ?? "", (int)frame.X + 20, (int)frame.Y + 18, 20, white);

            var close = CloseButton(frame);
            RL.DrawRectangleRounded(close, 0.3f, 6, new Raylib_cs.Color((byte)231, (byte)76, (byte)60, alpha));
            RL.DrawText("Close", (int)close.X + 32, (int)close.Y + 10, 20, white);

            var ink = new Raylib_cs.Color((byte)52, (byte)73, (byte)94, alpha);
            int y = (int)(frame.Y + frame.Height / 2) - 30;
            RL.DrawText("This page opened in your web browser.", (int)frame.X + 40, y, 24, ink);
            RL.DrawText("Close it here (or press Escape) to return to the game.", (int)frame.X + 40, y + 40, 20, ink);
        }
    }

    /// <summary>The view's frame in window pixels, moved by its slide.</summary>
    private static Rectangle Placed(WebView view)
    {
        var f = view.Frame;
        var offset = view.SlideEdge switch
        {
            WebViewEdge.Top => new Vector2(0, -f.Height),
            WebViewEdge.Bottom => new Vector2(0, f.Height),
            WebViewEdge.Left => new Vector2(-f.Width, 0),
            WebViewEdge.Right => new Vector2(f.Width, 0),
            _ => Vector2.Zero,
        } * view.SlideOffset;
        return new Rectangle(f.X + offset.X, f.Y + offset.Y, f.Width, f.Height);
    }

    private static Rectangle CloseButton(Rectangle frame) =>
        new(frame.X + frame.Width - CloseWidth - 12, frame.Y + 8, CloseWidth, HeaderHeight - 16);
}
