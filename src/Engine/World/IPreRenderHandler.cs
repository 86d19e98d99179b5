using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>Told, on a camera's object, just before the camera draws (after it chose what it draws).</summary>
public interface IPreRenderHandler
{
    void OnPreRender(Camera camera);
}
