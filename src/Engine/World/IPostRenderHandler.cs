using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>Told, on a camera's object, once the camera has drawn, before its image effects.</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera);
}
