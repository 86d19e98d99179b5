using System.Numerics;
using Moonhost.Engine.Platform.Web;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The desktop's stand-in for an embedded page: over each shown web view's frame, a page panel
/// with its address, a note that the page opened in the browser (or why it could not, with the
/// address to copy) and a close button, its text drawn with the engine's text. Escape and the
/// close button are the back gesture; while a page is shown the game underneath gets no pointer
/// input.
/// </summary>
internal static class WebViewPanel
{
    public const string OpenedNote = "This page opened in your web browser.";
    public const string FailedNote = "This page could not be opened in your web browser:";
    public const string CopyNote = "Copy its address into a browser:";
    public const string CloseNote = "Close it here (or press Escape) to return to the game.";

    private const int HeaderHeight = 56;
    private const int CloseWidth = 120;
    private const int Margin = 40;

    private static readonly PanelText Text = new();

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
            string address = view.Url?.AbsoluteUri ?? "";
            var addressBox = new Rectangle(frame.X + 20, frame.Y + 16, Math.Max(0, frame.Width - CloseWidth - 52), HeaderHeight - 16);
            Text.Draw(address, addressBox, 20, white, wrap: false);

            var close = CloseButton(frame);
            RL.DrawRectangleRounded(close, 0.3f, 6, new Raylib_cs.Color((byte)231, (byte)76, (byte)60, alpha));
            Text.Draw("Close", close with { Y = close.Y + 8 }, 20, white, Moonhost.Engine.UI.Typography.TextAnchor.UpperCenter);

            var ink = new Raylib_cs.Color((byte)52, (byte)73, (byte)94, alpha);
            var body = new Rectangle(frame.X + Margin, frame.Y + HeaderHeight + 24, Math.Max(0, frame.Width - 2 * Margin), Math.Max(0, frame.Height - HeaderHeight - 48));
            Text.Draw(BodyText(view.OpenFailure, address), body, 22, ink);
        }
    }

    /// <summary>What the panel says under its header.</summary>
    public static string BodyText(string? failure, string address) =>
        failure is null
            ? OpenedNote + "\n\n" + CloseNote
            : $"{FailedNote}\n{failure}\n\n{CopyNote}\n{address}\n\n{CloseNote}";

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
