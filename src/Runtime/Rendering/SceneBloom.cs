using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// Bloom at a fraction of the screen: the bright parts picked out (pass 0), blurred across and
/// down (passes 1 and 2) for each iteration with a widening step, then laid over the picture
/// (pass 3).
/// </summary>
public sealed class SceneBloom : PostEffectsBase, IImageEffect
{
    public Shader? shader;
    public float intensity = 1f;
    public int iterations = 3;
    public float blurSpread = 0.6f;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;
    public Material? bloomMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        bloomMaterial = CheckShaderAndCreateMaterial(ShaderOr(shader, RenderingShaders.Bloom), bloomMaterial);
        if (bloomMaterial is not { } material)
        {
            Blit.Copy(source, destination);
            return;
        }
        var bloom = BloomChain.Blur(source, material, luminanceThreshold, iterations, downSample, Sizes, blurSpread, blurSpread);
        material.SetTexture("_Bloom", bloom);
        material.SetFloat("_Intensity", intensity);
        Blit.Draw(source, destination, material, 3);
        RenderTexture.ReleaseTemporary(bloom);
    }
}
