/*
 * Passes each frame through the radial blur material, setting the factor and centre anew every
 * time, so a change to either field shows in the next frame drawn.
 */
using System.Numerics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>Blurs the picture along the lines through a centre point (viewport 0..1), more with a larger factor.</summary>
[LuaExport]
public sealed class RadialBlurEffect : PostEffectBase, IImageEffect
{
    [LuaExport]
    public float blurFactor = 1f;

    [LuaExport]
    public Vector2 blurCenter = new(0.5f, 0.5f);

    protected override string BuiltinShader => RenderingShaders.RadialBlur;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // The getter checks the shader again on each read, so one result serves the whole pass.
        if (Material is not { } material)
        {
            // With no usable shader the picture still has to reach the destination, unblurred.
            Blit.Copy(source, destination);
            return;
        }
        material.SetFloat("_BlurFactor", blurFactor);
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0f, 0f));
        Blit.Draw(source, destination, material);
    }
}
