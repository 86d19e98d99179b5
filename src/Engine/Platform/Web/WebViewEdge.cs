namespace Moonhost.Engine.Platform.Web;

/// <summary>The screen edge a web view slides in from or out to; <see cref="None"/> for no slide.</summary>
public enum WebViewEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}
