using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// Bloom through a pyramid: the bright parts at full size (pass 0), halved step by step
/// (pass 5 box, 7 otherwise), then doubled back one step short (pass 6 box, 8 otherwise), and
/// laid over the picture (pass 3). A draw that comes back into it while it runs copies the
/// picture through unchanged, and the guard is always let go, so one failure never blacks out
/// the frames after it.
/// </summary>
public sealed class BilateralFilterBloom : PostEffectsBase, IImageEffect
{
    public Shader? shader;
    public float intensity = 1f;
    public int iterations = 3;
    public float blurSpread = 0.6f;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;
    public bool isBoxSample = true;
    public bool isRenderering;
    public Material? bloomMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        bloomMaterial = CheckShaderAndCreateMaterial(ShaderOr(shader, RenderingShaders.Bloom), bloomMaterial);
        if (bloomMaterial is not { } material || isRenderering)
        {
            Blit.Copy(source, destination);
            return;
        }
        isRenderering = true;
        RenderTexture? t = null;
        try
        {
            material.SetFloat("_LuminanceThreshold", GammaToLinear(luminanceThreshold));
            t = RenderTexture.GetTemporary(source.Width, source.Height);
            t.Bilinear = true;
            Blit.Draw(source, t, material, 0);
            var w = Sizes.Divide(source.Width, downSample);
            var h = Sizes.Divide(source.Height, downSample);
            for (var i = 0; i < iterations; i++)
            {
                t = Step(t, w, h, material, isBoxSample ? 5 : 7);
                w = Sizes.AtLeastOne(w / 2);
                h = Sizes.AtLeastOne(h / 2);
            }
            material.SetFloat("_BlurSize", blurSpread);
            for (var i = 0; i < iterations - 1; i++)
            {
                t = Step(t, w, h, material, isBoxSample ? 6 : 8);
                w *= 2;
                h *= 2;
            }
            material.SetTexture("_Bloom", t);
            material.SetFloat("_Intensity", intensity);
            Blit.Draw(source, destination, material, 3);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(t);
            isRenderering = false;
        }
    }

    private static RenderTexture Step(RenderTexture from, int w, int h, Material material, int pass)
    {
        var to = RenderTexture.GetTemporary(w, h);
        to.Bilinear = true;
        Blit.Draw(from, to, material, pass);
        RenderTexture.ReleaseTemporary(from);
        return to;
    }

    /// <summary>The sRGB curve, as a threshold picked on screen compares against linear light.</summary>
    internal static float GammaToLinear(float v) =>
        v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
