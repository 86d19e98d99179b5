namespace ScreenAdapt;

/// <summary>A pinch zoom's limits for one shape.</summary>
public sealed class PinchZoomAdaptConfig
{
    public float minScale;
    public float maxScale;
}
