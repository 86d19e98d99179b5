using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>
/// A soft blob shadow: a camera on the projector's object draws the casters white on black
/// into "ShadowRT" with "ProjectorShadow/ShadowCaster", and the projector lays that texture
/// ("_ShadowTex" of its material) over the receivers below. With <see cref="mUseCommandBuf"/>
/// the camera draws no layer itself and its command buffer draws the caster layers with the
/// caster material instead.
/// </summary>
public sealed class ProjectorShadow : Behaviour
{
    public const string CasterShaderName = "ProjectorShadow/ShadowCaster";

    public float mProjectorSize = 23f;
    public int mRenderTexSize = 2048;
    public int mLayerCaster;
    public int mLayerIgnoreReceiver;
    public bool mUseCommandBuf;
    public Projector? mProjector;
    public Camera? mShadowCam;
    public RenderTexture? mShadowRT;
    public CommandBuffer? mCommandBuf;
    public Material? mReplaceMat;

    protected override void Start()
    {
        var size = Math.Max(1, mRenderTexSize);
        mShadowRT = new RenderTexture(size, size, 0, RenderTextureFormat.R8, "ShadowRT") { Bilinear = true, Wrap = TextureWrap.Clamp };

        mProjector ??= GetComponent<Projector>();
        if (mProjector is not null)
        {
            mProjector.Enabled = true;
            mProjector.Orthographic = true;
            mProjector.OrthographicSize = mProjectorSize;
            mProjector.IgnoreLayers = mLayerIgnoreReceiver;
            mProjector.Material ??= new Material("ProjectorShadow", RenderingShaders.ProjectorReceiver);
            mProjector.Material.SetTexture("_ShadowTex", mShadowRT);
        }

        mShadowCam = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        mShadowCam.ClearFlags = CameraClearFlags.SolidColor;
        mShadowCam.BackgroundColor = Color.Black;
        mShadowCam.Orthographic = true;
        mShadowCam.OrthographicSize = mProjectorSize;
        mShadowCam.Depth = -100f;
        if (mProjector is not null)
        {
            mShadowCam.NearClipPlane = mProjector.NearClipPlane;
            mShadowCam.FarClipPlane = mProjector.FarClipPlane;
        }
        mShadowCam.TargetTexture = mShadowRT;
        SetCaster();
    }

    private void SetCaster()
    {
        var caster = RenderingShaders.Find(CasterShaderName);
        if (!mUseCommandBuf)
        {
            mShadowCam!.CullingMask = mLayerCaster;
            if (caster is not null) mShadowCam.SetReplacementShader(caster, "RenderType");
            return;
        }
        mShadowCam!.CullingMask = 0;
        mShadowCam.RemoveAllCommandBuffers();
        mCommandBuf?.Dispose();
        mCommandBuf = new CommandBuffer("ProjectorShadow");
        mShadowCam.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, mCommandBuf);
        if (mReplaceMat is null && caster is not null) mReplaceMat = new Material(caster);
        // The buffer draws what the camera no longer does: the casters, with the caster material.
        if (mReplaceMat is not null) mCommandBuf.DrawRenderers(mLayerCaster, mReplaceMat);
    }

    protected override void OnDestroy()
    {
        mCommandBuf?.Dispose();
        if (mShadowRT is { IsDestroyed: false } rt) Destroy(rt);
    }
}
