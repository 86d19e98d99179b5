/*
 * Copies a camera's settings into the record with From and back onto a live camera with To. Both
 * call the base class first, which deals with the enabled state, and then cast through As, which
 * throws InvalidOperationException when the component is not a camera.
 */
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Debugger.Script.Struct;

public sealed partial class CameraInfo
{
    public override void From(Component component)
    {
        base.From(component);
        var camera = As<Camera>(component);
        clearFlags = (int)camera.ClearFlags;
        cullingMask = camera.CullingMask;
        orthographic = camera.Orthographic;
        orthographicSize = camera.OrthographicSize;
        fov = camera.FieldOfView;
        nearClipPlane = camera.NearClipPlane;
        farClipPlane = camera.FarClipPlane;
        var r = camera.Rect;
        viewportRect = new DRect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
        depth = camera.Depth;
        hdr = camera.AllowHDR;
        allowMSAA = camera.AllowMSAA;
    }

    public override void To(Component component)
    {
        base.To(component);
        var camera = As<Camera>(component);
        // A number that CameraClearFlags does not define leaves the camera's present flags alone,
        // and the values below are still applied.
        if (Enum.IsDefined((CameraClearFlags)clearFlags)) camera.ClearFlags = (CameraClearFlags)clearFlags;
        camera.CullingMask = cullingMask;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = orthographicSize;
        camera.FieldOfView = fov;
        camera.NearClipPlane = nearClipPlane;
        camera.FarClipPlane = farClipPlane;
        // A null record keeps the camera's current viewport instead of resetting it.
        if (viewportRect is { } r) camera.Rect = new Rect(r.x, r.y, r.w, r.h);
        camera.Depth = depth;
        camera.AllowHDR = hdr;
        camera.AllowMSAA = allowMSAA;
    }
}
