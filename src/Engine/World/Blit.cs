using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>Full-screen draws of a texture into a render texture (or the screen, for null), as image effects make them.</summary>
public static class Blit
{
    /// <summary>Copies the whole of <paramref name="source"/> over the whole of <paramref name="destination"/>.</summary>
    public static void Copy(ITexture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        WorldState.Of(EngineLoop.Current).Device.Blit(source, destination, null, 0);
    }

    /// <summary>
    /// Draws <paramref name="source"/> (given to the material as "_MainTex"; may be null for
    /// effects that read nothing) through <paramref name="material"/>: its pass
    /// <paramref name="pass"/>, or every enabled pass in order for -1. A material whose shader is
    /// missing or unsupported copies the source unchanged.
    /// </summary>
    public static void Draw(ITexture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        var device = WorldState.Of(EngineLoop.Current).Device;
        if (source is not null)
        {
            if (source is Texture t) material.SetTexture(Material.MainTextureName, t);
            else if (source is RenderTexture r) material.SetTexture(Material.MainTextureName, r);
        }
        if (material.Shader is not { } shader || !WorldState.Of(EngineLoop.Current).Caps.SupportsShader(shader))
        {
            if (source is not null) device.Blit(source, destination, null, 0);
            return;
        }
        if (pass >= 0)
        {
            if (pass < shader.PassCount) device.Blit(source, destination, material, pass);
            return;
        }
        for (var p = 0; p < shader.PassCount; p++)
        {
            if (material.IsPassEnabled(p)) device.Blit(source, destination, material, p);
        }
    }
}
