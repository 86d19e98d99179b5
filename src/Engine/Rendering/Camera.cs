namespace Moonhost.Engine;

/// <summary>
/// A view that draws into the screen or a render texture. The UI uses it for camera-mode
/// canvases: they fill the camera's target and sort with the camera's depth.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get; set; }

    /// <summary>Null draws to the screen.</summary>
    [TemplateIgnore]
    public RenderTexture? TargetTexture { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;
}
