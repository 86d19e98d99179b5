using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// A line of text drawn on top of the frame in the built-in font, for status read-outs such as
/// the frame counter; the UI's own text components are drawn by the UI renderer instead.
/// </summary>
public sealed class ScreenLabel : Behaviour
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Bottom-left corner of the text, in pixels from the screen's bottom-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Height of a line in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Color Color { get; set; } = Color.White;
}
