namespace Moonhost.Engine.Assets;

/// <summary>Pixels of a decoded image: 8-bit RGBA, rows top to bottom.</summary>
public sealed class DecodedImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;
}
