namespace ScreenAdapt;

/// <summary>An orthographic camera's half height for one shape.</summary>
public sealed class CameraAdaptConfig
{
    public float orthographicSize;
}
