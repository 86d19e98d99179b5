using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// A camera's post-processing settings: which anti-aliasing runs, the temporal settings used
/// when it is <see cref="PostProcessAntialiasing.Temporal"/>, and the layers whose volumes the
/// camera takes its effects from. Its anti-aliasing is the camera's last image effect, whatever
/// the order of the components: the fast and the morphological kinds smooth edges in one pass;
/// the temporal kind draws each frame a subpixel off (by <see cref="JitterSpread"/>) and mixes it
/// with the frames before, kept in a history texture of the camera's size.
/// </summary>
public sealed class PostProcessLayer : Behaviour, IImageEffect
{
    private const int SmoothPass = 0;
    private const int TemporalPass = 1;

    private Material? _material;
    private RenderTexture? _history;
    private RenderTexture? _next;
    private int _jitterIndex;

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

    /// <summary>Whether the camera runs a final smoothing pass.</summary>
    internal bool Smooths => Antialiasing != PostProcessAntialiasing.None;

    /// <summary>
    /// The next subpixel offset of the temporal kind's sample pattern (a Halton 2, 3 sequence of
    /// eight), in pixels within ±<see cref="JitterSpread"/> / 2; zero for the other kinds.
    /// </summary>
    internal Vector2 NextJitter()
    {
        if (Antialiasing != PostProcessAntialiasing.Temporal) return Vector2.Zero;
        _jitterIndex = _jitterIndex % 8 + 1;
        return new Vector2(Halton(_jitterIndex, 2) - 0.5f, Halton(_jitterIndex, 3) - 0.5f) * JitterSpread;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var shader = ShaderRegistry.Find(BuiltinShaders.Antialiasing);
        if (shader is not { IsSupported: true })
        {
            Blit.Copy(source, destination);
            return;
        }
        if (_material is null || _material.Shader != shader) _material = new Material(shader);
        if (Antialiasing != PostProcessAntialiasing.Temporal)
        {
            ForgetHistory();
            Blit.Draw(source, destination, _material, SmoothPass);
            return;
        }
        if (_history is not { IsDestroyed: false } history || history.Width != source.Width || history.Height != source.Height)
        {
            // A first frame, or a new size: nothing earlier to mix with.
            ForgetHistory();
            _history = new RenderTexture(source.Width, source.Height, 0, RenderTextureFormat.Default, "TemporalHistory");
            _next = new RenderTexture(source.Width, source.Height, 0, RenderTextureFormat.Default, "TemporalHistory");
            Blit.Copy(source, _history);
            Blit.Copy(source, destination);
            return;
        }
        _material.SetTexture("_History", history);
        _material.SetFloat("_StillBlend", StationaryBlending);
        _material.SetFloat("_MotionBlend", MotionBlending);
        _material.SetFloat("_Sharpness", Sharpness);
        var next = _next!;
        Blit.Draw(source, next, _material, TemporalPass);
        Blit.Copy(next, destination);
        (_history, _next) = (next, history);
    }

    protected override void OnDisable() => ForgetHistory();

    protected override void OnDestroy() => ForgetHistory();

    private void ForgetHistory()
    {
        if (_history is { IsDestroyed: false } h) DestroyImmediate(h);
        if (_next is { IsDestroyed: false } n) DestroyImmediate(n);
        _history = _next = null;
    }

    private static float Halton(int index, int radix)
    {
        var result = 0f;
        var fraction = 1f / radix;
        for (var i = index; i > 0; i /= radix, fraction /= radix) result += fraction * (i % radix);
        return result;
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
