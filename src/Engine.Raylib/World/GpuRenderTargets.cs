using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Makes the GPU side of a render texture: a framebuffer with a colour texture of the target's
/// format and a depth texture (not a render buffer, so depth can be read back into a texture
/// and handed to another target). A format the driver refuses falls back to 8-bit RGBA, once
/// reported per format.
/// </summary>
internal static unsafe class GpuRenderTargets
{
    private static readonly HashSet<RenderTextureFormat> Refused = [];

    public static RenderTexture2D Create(RenderTexture target)
    {
        var format = PixelFormatOf(target.Format);
        var made = Make(target.Width, target.Height, format);
        if (made is null && format != PixelFormat.UncompressedR8G8B8A8)
        {
            if (Refused.Add(target.Format))
                EngineConsole.LogWarning($"render textures of format {target.Format} are not supported here; they are made as RGBA8");
            made = Make(target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        // The driver's own kind of target, when even that failed.
        var rt = made ?? RL.LoadRenderTexture(target.Width, target.Height);
        RL.SetTextureFilter(rt.Texture, target.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(rt.Texture, target.Wrap == Moonhost.Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return rt;
    }

    /// <summary>Puts <paramref name="depth"/> (a depth texture id) as the depth of the framebuffer <paramref name="framebuffer"/>.</summary>
    public static void AttachDepth(uint framebuffer, uint depth) =>
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);

    private static RenderTexture2D? Make(int width, int height, PixelFormat format)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        var color = Rlgl.LoadTexture(null, width, height, format, 1);
        var depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        AttachDepth(fbo, depth);
        var complete = color != 0 && depth != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (color != 0) Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = format },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        RenderTextureFormat.Depth => PixelFormat.UncompressedR32,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => PixelFormat.UncompressedR16G16B16A16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };
}
