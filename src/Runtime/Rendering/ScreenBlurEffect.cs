using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>
/// On the UI camera: on request, the next frame is blurred at a fraction of its size and handed
/// to the callers. The unblurred frame of the first request is kept and blurred again for later
/// ones, so windows opened over one another all show the screen as it was before the first, until
/// <see cref="ResetBackgroundImg"/>. Each caller owns the texture it gets and gives it back to
/// the temporary pool; when several wait on one frame, each gets its own copy.
/// </summary>
[LuaExport]
public sealed class ScreenBlurEffect : PostEffectsBase, IImageEffect
{
    public const int BLUR_HOR_PASS = 0;
    public const int BLUR_VER_PASS = 1;

    [LuaExport]
    public float blurSize = 1f;

    [LuaExport]
    public int blurIteration = 4;

    [LuaExport]
    public float blurSpread = 1f;

    [LuaExport]
    public int blurDownSample = 4;

    public Material? blurMat;

    public readonly List<Action<RenderTexture?>> shotCallback = [];

    [LuaExport]
    public RenderTexture? backgroundImg;

    private readonly List<Action<RenderTexture?>> _calling = [];

    /// <summary>Asks for a blurred copy of the next frame; <paramref name="callback"/> gets it (or none when the blur cannot run).</summary>
    [LuaExport]
    public void GetBlurScreenShot(float blurSize, int blurIteration, int blurDownSample, float blurSpread, Action<RenderTexture?> callback)
    {
        Enabled = true;
        if (callback is not null) shotCallback.Add(callback);
        this.blurSize = blurSize;
        this.blurIteration = blurIteration;
        this.blurDownSample = blurDownSample;
        this.blurSpread = blurSpread;
    }

    /// <summary>Takes back a request that was not answered yet; true when it was still waiting.</summary>
    public bool CancelBlurScreenShot(Action<RenderTexture?> callback) => shotCallback.Remove(callback);

    [LuaExport]
    public void ResetBackgroundImg()
    {
        RenderTexture.ReleaseTemporary(backgroundImg);
        backgroundImg = null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Blit.Copy(source, destination);
        blurMat ??= CheckShaderAndCreateMaterial(RenderingShaders.Find(RenderingShaders.ScreenBlur), null);
        if (!Caps.SupportsImageEffects || blurMat is null || !Caps.SupportsShader(blurMat.Shader))
        {
            Enabled = false;
            Answer(null);
            return;
        }
        if (backgroundImg is null || backgroundImg.IsDestroyed)
        {
            backgroundImg = RenderTexture.GetTemporary(source.Width, source.Height);
            Blit.Copy(source, backgroundImg);
        }
        var w = Sizes.Divide(backgroundImg.Width, blurDownSample);
        var h = Sizes.Divide(backgroundImg.Height, blurDownSample);
        var a = RenderTexture.GetTemporary(w, h);
        Blit.Copy(backgroundImg, a);
        var b = RenderTexture.GetTemporary(w, h);
        for (var i = 1; i <= blurIteration; i++)
        {
            blurMat.SetFloat("_BlurSize", blurSize * (blurSpread * i + 1));
            Blit.Draw(a, b, blurMat, BLUR_HOR_PASS);
            Blit.Draw(b, a, blurMat, BLUR_VER_PASS);
        }
        RenderTexture.ReleaseTemporary(b);
        Enabled = false;
        if (shotCallback.Count == 0)
        {
            RenderTexture.ReleaseTemporary(a);
            return;
        }
        Answer(a);
    }

    private void Answer(RenderTexture? blurred)
    {
        // A callback may ask again; what it adds waits for the next frame.
        _calling.Clear();
        _calling.AddRange(shotCallback);
        shotCallback.Clear();
        for (var i = 0; i < _calling.Count; i++)
        {
            var texture = blurred;
            if (blurred is not null && i > 0)
            {
                texture = RenderTexture.GetTemporary(blurred.Width, blurred.Height);
                Blit.Copy(blurred, texture);
            }
            try
            {
                _calling[i](texture);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        _calling.Clear();
    }

    protected override void OnDestroy() => ResetBackgroundImg();
}
