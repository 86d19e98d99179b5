using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>Told, on the object of a renderer, when a camera (<see cref="Camera.Current"/>) is about to draw that renderer.</summary>
public interface IRenderObjectHandler
{
    void OnWillRenderObject(Camera camera);
}
