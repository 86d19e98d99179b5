using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Keeps engine textures and render textures on the GPU: uploads a texture the first time it is
/// drawn, sends the rows that changed since (glyph atlases grow while the game runs), and frees
/// the GPU copy when the engine object is destroyed. A copy belongs to the window it was made
/// in: once that window has closed, the next one uploads the texture again (the shared glyph
/// atlas outlives windows when one process opens several).
/// </summary>
internal static unsafe class GpuTextures
{
    private static int _context;

    private sealed class Uploaded(Texture2D texture, int revision)
    {
        public Texture2D Texture = texture;
        public int Revision = revision;
        public int Context = _context;
    }

    private sealed class UploadedTarget(RenderTexture2D target)
    {
        public RenderTexture2D Target = target;
        public int Context = _context;
    }

    static GpuTextures()
    {
        Texture.ReleaseGpu = t =>
        {
            if (t.GpuHandle is Uploaded { } u && u.Context == _context) RL.UnloadTexture(u.Texture);
        };
        RenderTexture.ReleaseGpu = t =>
        {
            if (t.GpuHandle is UploadedTarget { } rt && rt.Context == _context) RL.UnloadRenderTexture(rt.Target);
        };
    }

    /// <summary>The window's GL context is going away, and every GPU copy made in it with it.</summary>
    public static void ContextClosed() => _context++;

    public static Texture2D Get(Texture texture)
    {
        if (texture.GpuHandle is Uploaded { } u && u.Context == _context)
        {
            if (u.Revision != texture.Revision) Update(texture, u);
            return u.Texture;
        }
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.GpuHandle = new Uploaded(gpu, texture.Revision);
        texture.DirtyRows = default;
        return gpu;
    }

    public static RenderTexture2D Get(RenderTexture target)
    {
        if (target.GpuHandle is UploadedTarget { } uploaded && uploaded.Context == _context) return uploaded.Target;
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        target.GpuHandle = new UploadedTarget(rt);
        return rt;
    }

    private static void Update(Texture texture, Uploaded u)
    {
        var (top, bottom) = texture.DirtyRows;
        if (bottom <= top)
        {
            top = 0;
            bottom = texture.Height;
        }
        var rows = texture.Pixels.Slice(top * texture.Width * 4, (bottom - top) * texture.Width * 4);
        fixed (byte* pixels = rows)
        {
            RL.UpdateTextureRec(u.Texture, new Rectangle(0, top, texture.Width, bottom - top), pixels);
        }
        u.Revision = texture.Revision;
        texture.DirtyRows = default;
    }
}
