namespace Moonhost.Engine.Platform.Web;

/// <summary>A web view's rectangle in screen pixels, origin top-left as page hosts measure it.</summary>
public readonly record struct WebViewFrame(int X, int Y, int Width, int Height);
