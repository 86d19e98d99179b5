using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>
/// Shows a blurred snapshot of the screen behind a window: on first activation the window (the
/// parent of this object) is moved out of sight, the UI camera's <see cref="ScreenBlurEffect"/>
/// blurs the next frame, and the window comes back with the picture in this object's raw image.
/// Open windows share the kept unblurred screen; the last one to close lets it go. A window that
/// goes away before its picture comes is put back, its request taken back, and a picture that
/// still arrives goes back to the temporary pool.
/// </summary>
[LuaExport]
public sealed class BlurBackgroundImg : Behaviour
{
    public const string UICameraName = "UICamera";
    private const float OutOfSight = -9999f;

    [LuaExport]
    public float blurSize = 1f;

    [LuaExport]
    public int blurIteration = 4;

    [LuaExport]
    public float blurSpread = 1f;

    [LuaExport]
    public int blurDownSample = 4;

    public static ScreenBlurEffect? screenBlurEffect;

    [LuaExport]
    public RenderTexture? RT;

    public SceneObject? curUIRoot;
    public Vector3 oldPos;
    public bool isSetting;

    [LuaExport]
    public static int blurBackgroundCnt;

    private Action<RenderTexture?>? _pending;

    // A UI root's local position counts from its parent's rect, which a first layout may still
    // change while the picture is made; its anchored position does not.
    private Vector2? _oldAnchored;

    protected override void OnEnable() => blurBackgroundCnt++;

    protected override void OnDisable()
    {
        blurBackgroundCnt--;
        if (blurBackgroundCnt <= 0 && screenBlurEffect is { IsDestroyed: false } blur) blur.ResetBackgroundImg();
    }

    protected override void Start()
    {
        if (RT is null) SetBlurImg();
    }

    [LuaExport]
    public void SetBlurImg()
    {
        if (isSetting) return;
        if (screenBlurEffect is null || screenBlurEffect.IsDestroyed)
            screenBlurEffect = SceneObject.Loop.Scenes.FindObject(UICameraName)?.GetComponent<ScreenBlurEffect>();
        if (screenBlurEffect is not { } blur) return;
        curUIRoot = Transform.Parent?.SceneObject;
        if (curUIRoot is not null)
        {
            oldPos = curUIRoot.Transform.LocalPosition;
            _oldAnchored = curUIRoot.Transform is UIRect rect ? rect.AnchoredPosition : null;
            curUIRoot.Transform.LocalPosition = new Vector3(OutOfSight, oldPos.Y, oldPos.Z);
        }
        _pending = OnBlurred;
        isSetting = true;
        blur.GetBlurScreenShot(blurSize, blurIteration, blurDownSample, blurSpread, _pending);
    }

    private void OnBlurred(RenderTexture? texture)
    {
        _pending = null;
        if (IsDestroyed)
        {
            RenderTexture.ReleaseTemporary(texture);
            return;
        }
        isSetting = false;
        RenderTexture.ReleaseTemporary(RT);
        RT = texture;
        PutRootBack();
        if (texture is not null && GetComponent<RawImage>() is { } image) image.RenderTexture = texture;
    }

    private void PutRootBack()
    {
        if (curUIRoot is not { IsDestroyed: false } root) return;
        if (root.Transform is UIRect rect && _oldAnchored is { } anchored) rect.AnchoredPosition = anchored;
        else root.Transform.LocalPosition = oldPos;
    }

    protected override void OnDestroy()
    {
        if (isSetting)
        {
            isSetting = false;
            PutRootBack();
            if (_pending is not null && screenBlurEffect is { IsDestroyed: false } blur) blur.CancelBlurScreenShot(_pending);
            _pending = null;
        }
        if (GetComponent<RawImage>() is { IsDestroyed: false } image && ReferenceEquals(image.RenderTexture, RT)) image.RenderTexture = null;
        RenderTexture.ReleaseTemporary(RT);
        RT = null;
    }
}
