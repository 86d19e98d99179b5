using Moonhost.Engine;

namespace Debugger.Script.Struct;

public sealed partial class CameraInfo
{
    // Our camera always clears to its colour, draws every layer into the whole viewport and
    // has none of the optional paths; those members report that and are not applied.
    private const int SolidColorClear = 2;
    private const int AllLayers = -1;

    public override void From(Component component)
    {
        base.From(component);
        var camera = As<Camera>(component);
        clearFlags = SolidColorClear;
        cullingMask = AllLayers;
        orthographic = camera.Orthographic;
        orthographicSize = camera.OrthographicSize;
        fov = camera.FieldOfView;
        nearClipPlane = camera.NearClipPlane;
        farClipPlane = camera.FarClipPlane;
        viewportRect = new DRect { w = 1, h = 1 };
        depth = camera.Depth;
    }

    public override void To(Component component)
    {
        base.To(component);
        var camera = As<Camera>(component);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = orthographicSize;
        camera.FieldOfView = fov;
        camera.NearClipPlane = nearClipPlane;
        camera.FarClipPlane = farClipPlane;
        camera.Depth = depth;
    }
}
