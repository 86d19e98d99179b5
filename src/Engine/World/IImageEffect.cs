using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>
/// A step of a camera's image-effect chain. When a camera's object has enabled effects, the
/// camera draws into a temporary texture, and each effect in component order turns its
/// <paramref name="source"/> into its <paramref name="destination"/> (the next step's source;
/// for the last step, the camera's own target, null being the screen), usually with
/// <see cref="Blit"/>. An effect that writes nothing leaves its destination as it was.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
