using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>The bright-pass and separable blur that the scene and skeletal blooms share.</summary>
internal static class BloomChain
{
    /// <summary>
    /// The blurred bright parts of <paramref name="source"/>, in a temporary texture the caller
    /// releases; iteration i blurs with a step of <paramref name="spreadPerIteration"/> × i + <paramref name="firstSpread"/>.
    /// </summary>
    public static RenderTexture Blur(RenderTexture source, Material material, float threshold, int iterations, int downSample,
        PassSize sizes, float spreadPerIteration, float firstSpread)
    {
        material.SetFloat("_LuminanceThreshold", threshold);
        var w = sizes.Divide(source.Width, downSample);
        var h = sizes.Divide(source.Height, downSample);
        var a = RenderTexture.GetTemporary(w, h);
        a.Bilinear = true;
        Blit.Draw(source, a, material, 0);
        for (var i = 0; i < iterations; i++)
        {
            material.SetFloat("_BlurSize", spreadPerIteration * i + firstSpread);
            var b = RenderTexture.GetTemporary(w, h);
            Blit.Draw(a, b, material, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h);
            Blit.Draw(b, a, material, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        return a;
    }
}
