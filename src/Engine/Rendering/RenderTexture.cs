using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// A picture that lives on the GPU and is drawn into: a camera or canvas target, or the source
/// of a raw image or a material. Headless it has only its size; the window backend creates the
/// GPU target on first use and keeps its handle here.
/// </summary>
public sealed class RenderTexture : EngineObject, ITexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : this(width, height, 0, name)
    {
    }

    /// <param name="depthBits">0, 8, 16 or 24: the depth buffer cameras drawing into it test against.</param>
    public RenderTexture(int width, int height, int depthBits, string name = "RenderTexture")
        : this(width, height, depthBits, RenderTextureFormat.Default, name)
    {
    }

    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format, string name = "RenderTexture")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    public bool UseMipMap { get; set; }

    /// <summary>Sampled smoothly (true) or by nearest pixel.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Where pixel reads of the current loop come from; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => EngineLoop.CurrentOrNull is { } loop ? WorldState.Of(loop).ActiveRenderTexture : null;
        set => WorldState.Of(EngineLoop.Current).ActiveRenderTexture = value;
    }

    /// <summary>A render texture from the current loop's pool of temporary ones.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        WorldState.Of(EngineLoop.Current).TemporaryTextures.Get(width, height, depthBits, format);

    /// <summary>Gives a temporary render texture back to the pool it came from.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null && EngineLoop.CurrentOrNull is { } loop) WorldState.Of(loop).TemporaryTextures.Release(texture);
    }

    internal object? GpuHandle { get; set; }

    /// <summary>Called by the window backend's release hook when the target goes away.</summary>
    internal static Action<RenderTexture>? ReleaseGpu { get; set; }

    protected override void OnDestroyed()
    {
        if (GpuHandle is not null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }
}
