namespace Moonhost.Engine;

/// <summary>
/// A picture that lives on the GPU and is drawn into: a camera or canvas target, or the source
/// of a raw image. Headless it has only its size; the window backend creates the GPU target on
/// first use and keeps its handle here.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    internal object? GpuHandle { get; set; }

    /// <summary>Called by the window backend's release hook when the target goes away.</summary>
    internal static Action<RenderTexture>? ReleaseGpu { get; set; }

    protected override void OnDestroyed()
    {
        if (GpuHandle is not null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }
}
