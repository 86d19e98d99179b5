using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The world scene's main camera rebuilt in a loop of its own, for finding where a world point
/// lands in a screenshot of the sample: the same place, turn and field of view as the scene gives it.
/// </summary>
internal sealed class SceneCamera
{
    private readonly Camera _camera;
    private readonly int _height;

    private SceneCamera(Camera camera, int height)
    {
        _camera = camera;
        _height = height;
    }

    public static SceneCamera Create(int width, int height)
    {
        var dir = Path.GetTempPath();
        var loop = new EngineLoop(new EngineOptions { DataDirectory = dir, ContentDirectory = dir, ScreenWidth = width, ScreenHeight = height });
        var camera = new SceneObject("Main Camera", loop.Scenes.Active).AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 6, -9.5f);
        camera.Transform.LocalEulerAngles = new Vector3(32, 0, 0);
        camera.FieldOfView = 55;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200;
        return new SceneCamera(camera, height);
    }

    /// <summary>The pixel of a world point, counted from the image's top-left corner.</summary>
    public (int X, int Y) PixelAt(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return ((int)s.X, _height - 1 - (int)s.Y);
    }
}
