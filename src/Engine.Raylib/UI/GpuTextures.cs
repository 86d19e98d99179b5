using System.Buffers;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// Keeps engine textures and render textures on the GPU: uploads a texture the first time it is
/// drawn, sends the rows that changed since (glyph atlases grow while the game runs), and frees
/// the GPU copy when the engine object is destroyed. Textures go up bottom row first, as render
/// textures are drawn, so a texture coordinate means the same picture point for both (v = 0 at
/// the bottom) in every shader.
/// </summary>
internal static unsafe class GpuTextures
{

    private sealed class Uploaded(Texture2D texture, int revision)
    {
        public Texture2D Texture = texture;
        public int Revision = revision;
        public readonly int Generation = GpuContext.Generation;
    }

    private sealed class Target(RenderTexture2D texture)
    {
        public readonly RenderTexture2D Texture = texture;
        public readonly int Generation = GpuContext.Generation;
    }

    private static Texture2D _white;
    private static int _whiteGeneration = -1;

    static GpuTextures()
    {
        Texture.ReleaseGpu = t =>
        {
            if (t.GpuHandle is Uploaded u && u.Generation == GpuContext.Generation) RL.UnloadTexture(u.Texture);
        };
        RenderTexture.ReleaseGpu = t =>
        {
            if (t.GpuHandle is Target rt && rt.Generation == GpuContext.Generation) RL.UnloadRenderTexture(rt.Texture);
        };
    }

    /// <summary>A 1 x 1 white texture, for draws without one.</summary>
    public static Texture2D White
    {
        get
        {
            if (_whiteGeneration != GpuContext.Generation)
            {
                _whiteGeneration = GpuContext.Generation;
                _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            return _white;
        }
    }

    public static Texture2D Get(Texture texture)
    {
        if (texture.GpuHandle is Uploaded u && u.Generation == GpuContext.Generation)
        {
            if (u.Revision != texture.Revision) Update(texture, u);
            return u.Texture;
        }
        var bpp = texture.BytesPerPixel;
        var rowBytes = texture.Width * bpp;
        var flipped = ArrayPool<byte>.Shared.Rent(rowBytes * texture.Height);
        Texture2D gpu;
        try
        {
            Flip(texture.Pixels, flipped, rowBytes, texture.Height);
            fixed (byte* pixels = flipped)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = FormatOf(texture) };
                gpu = RL.LoadTextureFromImage(image);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(flipped);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.GpuHandle = new Uploaded(gpu, texture.Revision);
        texture.DirtyRows = default;
        return gpu;
    }

    public static RenderTexture2D Get(RenderTexture target)
    {
        if (target.GpuHandle is Target made && made.Generation == GpuContext.Generation) return made.Texture;
        var rt = Moonhost.Engine.Raylib.World.GpuRenderTargets.Create(target);
        target.GpuHandle = new Target(rt);
        return rt;
    }

    /// <summary>The GPU texture to sample for a texture or a render texture; white for none.</summary>
    public static Texture2D Sampled(ITexture? texture) => texture switch
    {
        Texture t when !t.IsDestroyed => Get(t),
        RenderTexture r when !r.IsDestroyed => Get(r).Texture,
        _ => White,
    };

    private static PixelFormat FormatOf(Texture texture) =>
        texture.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;

    private static void Update(Texture texture, Uploaded u)
    {
        var (top, bottom) = texture.DirtyRows;
        if (bottom <= top)
        {
            top = 0;
            bottom = texture.Height;
        }
        var rowBytes = texture.Width * texture.BytesPerPixel;
        var count = bottom - top;
        var rows = texture.Pixels.Slice(top * rowBytes, count * rowBytes);
        var flipped = ArrayPool<byte>.Shared.Rent(rows.Length);
        try
        {
            Flip(rows, flipped, rowBytes, count);
            fixed (byte* pixels = flipped)
            {
                // Rows from the top [top, bottom) are, counted from the bottom, [height - bottom, height - top).
                RL.UpdateTextureRec(u.Texture, new Rectangle(0, texture.Height - bottom, texture.Width, count), pixels);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(flipped);
        }
        u.Revision = texture.Revision;
        texture.DirtyRows = default;
    }

    private static void Flip(ReadOnlySpan<byte> source, Span<byte> destination, int rowBytes, int rows)
    {
        for (var r = 0; r < rows; r++)
            source.Slice(r * rowBytes, rowBytes).CopyTo(destination.Slice((rows - 1 - r) * rowBytes, rowBytes));
    }
}
