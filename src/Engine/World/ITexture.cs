namespace Moonhost.Engine.World;

/// <summary>Anything a material or a full-screen draw can sample: a texture or a render texture.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}
