using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// Bloom for the skeletal-animation view: its camera draws into a screen-sized half-float
/// texture of its own, and the bloomed picture goes to <see cref="targetTexture"/> (what the
/// view shows), not to the camera's output.
/// </summary>
public sealed class SpineBloom : PostEffectsBase, IImageEffect
{
    public Material? material;
    public RenderTexture? targetTexture;
    public Camera? camera;
    public int iterations = 3;
    public float blurSpread = 0.6f;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null) return;
        var screen = SceneObject.Loop.Screen;
        camera.TargetTexture = new RenderTexture(Math.Max(1, screen.Width), Math.Max(1, screen.Height), 8, RenderTextureFormat.ARGBHalf, "SpineBloom");
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is not { } mat || !Caps.SupportsShader(mat.Shader))
        {
            Blit.Copy(source, destination);
            return;
        }
        var bloom = BloomChain.Blur(source, mat, luminanceThreshold, iterations, downSample, Sizes, blurSpread, 1f);
        mat.SetTexture("_Bloom", bloom);
        if (targetTexture is { IsDestroyed: false } target) Blit.Draw(source, target, mat, 3);
        RenderTexture.ReleaseTemporary(bloom);
    }

    protected override void OnDestroy()
    {
        if (camera is { IsDestroyed: false } c && c.TargetTexture is { Name: "SpineBloom" } made)
        {
            c.TargetTexture = null;
            Destroy(made);
        }
    }
}
