namespace Moonhost.Engine.World;

/// <summary>How a texture keeps its pixels on the CPU: 8-bit RGBA, or 8-bit RGB (what screen captures are read into).</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
}
