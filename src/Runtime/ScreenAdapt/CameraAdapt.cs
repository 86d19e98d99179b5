/*
 * Carries one number, the orthographic size, between the camera and the set AdaptBase passes in;
 * without a Camera the mComponent getter reports the error and neither method changes anything.
 */
using Moonhost.Engine.Rendering;

namespace ScreenAdapt;

/// <summary>Switches an orthographic camera's size per shape.</summary>
public sealed class CameraAdapt : AdaptBase<CameraAdaptConfig, Camera>
{
    public override void ApplyConfig(CameraAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is { } camera)
            camera.OrthographicSize = config.orthographicSize;
    }

    public override void CopyProperty(CameraAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is { } camera)
            config.orthographicSize = camera.OrthographicSize;
    }
}
