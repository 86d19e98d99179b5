namespace Moonhost.Engine.Rendering;

/// <summary>What sampling past the edge of a texture reads.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,
}
