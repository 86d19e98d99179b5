using StbImageSharp;

namespace Moonhost.Engine.Raylib.Tests;

/// <summary>A decoded PNG as RGBA bytes, for looking at what a window really drew.</summary>
internal sealed class PngPixels
{
    private readonly byte[] _rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this._rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static PngPixels Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G',
            $"{path} is not a PNG file");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new PngPixels(image.Width, image.Height, image.Data);
    }

    /// <summary>Colour at (x, y) counted from the top-left corner, as PNG rows are stored.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public int CountPixels(Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (match(At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
