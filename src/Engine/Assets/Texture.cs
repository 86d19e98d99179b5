namespace Moonhost.Engine;

/// <summary>
/// A picture with its pixels on the CPU (8-bit RGBA, rows top to bottom), so headless runs can
/// read and measure it. The window backend uploads it to the GPU and keeps its handle here.
/// </summary>
public sealed class Texture : Asset
{
    private readonly byte[] pixels;

    public Texture(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Counts changes to the pixels made after creation, so the window backend knows to upload again.</summary>
    public int Revision { get; private set; }

    /// <summary>Rows (top-based, end exclusive) changed since the backend last uploaded; empty when none.</summary>
    internal (int Top, int Bottom) DirtyRows { get; set; }

    /// <summary>For textures the engine draws into on the CPU, such as glyph atlases.</summary>
    internal Span<byte> WritablePixels => pixels;

    /// <summary>Records that rows <paramref name="top"/>..<paramref name="bottom"/> (top-based) changed.</summary>
    internal void MarkRowsChanged(int top, int bottom)
    {
        var (t, b) = DirtyRows;
        DirtyRows = t == b ? (top, bottom) : (Math.Min(t, top), Math.Max(b, bottom));
        Revision++;
    }

    /// <summary>Set by the window backend once uploaded; cleared when released.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Called by the window backend's release hook when the texture goes away.</summary>
    internal static Action<Texture>? ReleaseGpu { get; set; }

    public static Texture FromImage(string name, byte[] encoded)
    {
        var image = ImageDecoder.Decode(encoded);
        return new Texture(name, image.Width, image.Height, image.Rgba);
    }

    /// <summary>The pixels themselves (not a copy): the backend uploads from here.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Pixel at (x, y) with y counted from the bottom row, as UV space does.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    protected override void OnDestroyed()
    {
        if (GpuHandle is not null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }
}
