using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// A camera's post-processing settings: which anti-aliasing runs, the temporal settings used
/// when it is <see cref="PostProcessAntialiasing.Temporal"/>, and the layers whose volumes the
/// camera takes its effects from. The rendering passes read it; it draws nothing itself.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    public PostProcessAntialiasing Antialiasing { get; set; }

    /// <summary>How far the temporal jitter spreads samples, in pixels (0.1 to 1).</summary>
    public float JitterSpread
    {
        get;
        set => field = Clamp(value, 0.1f, 1f, 0.75f);
    } = 0.75f;

    /// <summary>How much of the history a still pixel keeps (0 to 0.99).</summary>
    public float StationaryBlending
    {
        get;
        set => field = Clamp(value, 0f, 0.99f, 0.95f);
    } = 0.95f;

    /// <summary>How much of the history a moving pixel keeps (0 to 0.99).</summary>
    public float MotionBlending
    {
        get;
        set => field = Clamp(value, 0f, 0.99f, 0.85f);
    } = 0.85f;

    /// <summary>Sharpening after the temporal pass (0 to 3).</summary>
    public float Sharpness
    {
        get;
        set => field = Clamp(value, 0f, 3f, 0.25f);
    } = 0.25f;

    /// <summary>Bit mask of the layers whose volumes apply to this camera.</summary>
    public int VolumeLayer { get; set; }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
