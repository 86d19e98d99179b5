using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// Levels and colour grading in one pass: input black and white points (0..255) with a gamma
/// between them, output black and white points, then a lift of the shadows and a gain.
/// </summary>
public sealed class ColorGranding : PostEffectsBase, IImageEffect
{
    public Shader? shader;
    public float gammaCorrection = 1.61f;
    public float inBlack;
    public float inWhite = 255f;
    public float outBlack;
    public float outWhite = 255f;
    public Color gainColor = Color.Black;
    public float gainStrength;
    public Color liftColor = Color.Black;
    public float liftStrength;
    public Material? grandingMaterial;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        grandingMaterial = CheckShaderAndCreateMaterial(ShaderOr(shader, RenderingShaders.ColorGrading), grandingMaterial);
        if (grandingMaterial is not { } material)
        {
            Blit.Copy(source, destination);
            return;
        }
        material.SetFloat("_inGamma", gammaCorrection);
        material.SetFloat("_inBlack", inBlack);
        material.SetFloat("_inWhite", inWhite);
        material.SetFloat("_outBlack", outBlack);
        material.SetFloat("_outWhite", outWhite);
        material.SetColor("_GainColor", Scale(gainColor, gainStrength));
        material.SetColor("_LiftColor", Scale(liftColor, liftStrength));
        Blit.Draw(source, destination, material, 0);
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
}
