using Moonhost.Engine.Loop;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Assets;

/// <summary>
/// A picture with its pixels on the CPU (8-bit RGBA or RGB, rows top to bottom), so headless
/// runs can read and measure it. The window backend uploads it to the GPU and keeps its handle here.
/// </summary>
public sealed class Texture : Asset, ITexture
{
    private readonly byte[] _pixels;

    public Texture(string name, int width, int height, byte[] rgba)
        : this(name, width, height, rgba, TextureFormat.RGBA32)
    {
    }

    /// <summary>A texture of that format, every pixel zero (black; clear for RGBA).</summary>
    public Texture(string name, int width, int height, TextureFormat format)
        : this(name, width, height, new byte[checked(Math.Max(width, 0) * Math.Max(height, 0) * (int)format)], format)
    {
    }

    public Texture(string name, int width, int height, byte[] data, TextureFormat format)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (format is not (TextureFormat.RGBA32 or TextureFormat.RGB24)) throw new ArgumentOutOfRangeException(nameof(format));
        var bpp = (int)format;
        if (width <= 0 || height <= 0 || data.Length != (long)width * height * bpp)
            throw new ArgumentException($"{width}x{height} {format} needs {(long)width * height * bpp} bytes, got {data.Length}");
        Width = width;
        Height = height;
        Format = format;
        _pixels = data;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public int BytesPerPixel => (int)Format;

    /// <summary>Counts changes to the pixels made after creation, so the window backend knows to upload again.</summary>
    public int Revision { get; private set; }

    /// <summary>Rows (top-based, end exclusive) changed since the backend last uploaded; empty when none.</summary>
    internal (int Top, int Bottom) DirtyRows { get; set; }

    /// <summary>For textures the engine draws into on the CPU, such as glyph atlases.</summary>
    internal Span<byte> WritablePixels => _pixels;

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
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Pixel at (x, y) with y counted from the bottom row, as UV space does.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int bpp = BytesPerPixel;
        int i = ((Height - 1 - y) * Width + x) * bpp;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], bpp == 4 ? _pixels[i + 3] : (byte)255);
    }

    /// <summary>
    /// Copies the <paramref name="source"/> area (pixels from the bottom-left) of the active render
    /// target, or of the screen, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>)
    /// from its bottom-left; what falls outside either is left out.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var world = WorldState.Of(EngineLoop.Current);
        world.Device.ReadPixels(world.ActiveRenderTexture, source, this, destX, destY);
    }

    /// <summary>Writes one row span of 8-bit pixels (RGBA) at (x, y) from the bottom-left, converting to this texture's format.</summary>
    internal void WriteRow(int x, int y, ReadOnlySpan<byte> rgba)
    {
        if ((uint)y >= (uint)Height) return;
        int bpp = BytesPerPixel;
        int row = (Height - 1 - y) * Width;
        for (int i = 0; i * 4 + 3 < rgba.Length; i++)
        {
            int px = x + i;
            if ((uint)px >= (uint)Width) continue;
            int o = (row + px) * bpp;
            _pixels[o] = rgba[i * 4];
            _pixels[o + 1] = rgba[i * 4 + 1];
            _pixels[o + 2] = rgba[i * 4 + 2];
            if (bpp == 4) _pixels[o + 3] = rgba[i * 4 + 3];
        }
    }

    /// <summary>Sends changes made to the pixels to the GPU copy.</summary>
    public void Apply() => MarkRowsChanged(0, Height);

    protected override void OnDestroyed()
    {
        if (GpuHandle is not null) ReleaseGpu?.Invoke(this);
        GpuHandle = null;
    }
}
