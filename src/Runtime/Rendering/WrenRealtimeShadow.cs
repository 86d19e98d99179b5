using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using WorldProjection = Moonhost.Engine.World.Projection;

namespace Rendering;

/// <summary>
/// A shadow map drawn from a light: a "LightCamera" under the light draws the casters with the
/// caster shader into a small texture, published as "g_ShadowMap" with the matrix from the world
/// into it, "g_WorldToShadowMatrix", which receivers compare their depth against (less
/// <see cref="bias"/>, published as "bias"). The matrix is published again every frame, so a
/// light that moves or turns keeps its shadows where they belong.
/// </summary>
public sealed class WrenRealtimeShadow : Behaviour
{
    public const string ShadowMapName = "g_ShadowMap";
    public const string MatrixName = "g_WorldToShadowMatrix";
    public const string BiasName = "bias";

    public Shader? casterShader;
    public Light? mylight;
    public int layerMask = -1;
    public Vector2 TextureSize = new(1024, 1024);
    public MultiplyEenm TetureShrink = MultiplyEenm.real;
    public float bias = -0.005f;
    public RenderTexture? myShadowRT;
    public Camera? myLightCamera;

    private PassSize? _sizes;

    protected override void Start() => SetShadow(mylight);

    public void SetShadow(Light? light)
    {
        mylight = light;
        if (myLightCamera is { IsDestroyed: false } old) DestroyImmediate(old.SceneObject);
        myLightCamera = null;
        if (myShadowRT is { IsDestroyed: false } oldRt) DestroyImmediate(oldRt);
        myShadowRT = null;
        if (light is null || light.IsDestroyed) return;
        var sizes = _sizes ??= new PassSize(nameof(WrenRealtimeShadow));
        var divisor = Math.Max(1, (int)TetureShrink);
        var caps = WorldState.Of(SceneObject.Loop).Caps;
        var format = caps.SupportsFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.Default;
        myShadowRT = new RenderTexture(sizes.Divide((int)TextureSize.X, divisor), sizes.Divide((int)TextureSize.Y, divisor), 24, format, "ShadowMap");
        WorldState.Of(SceneObject.Loop).Globals.SetTexture(ShadowMapName, myShadowRT);

        var holder = new SceneObject("LightCamera", SceneObject.Scene);
        var camera = holder.AddComponent<Camera>();
        camera.CullingMask = layerMask;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 60f;
        camera.AllowHDR = false;
        camera.AllowMSAA = false;
        // Before every camera that reads the map this frame.
        camera.Depth = -1000f;
        if (PostEffectsBase.ShaderOr(casterShader, RenderingShaders.ShadowCaster) is { } caster) camera.SetReplacementShader(caster, "");
        camera.TargetTexture = myShadowRT;
        holder.Transform.SetParent(light.Transform, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        myLightCamera = camera;
        Publish();
    }

    protected override void LateUpdate() => Publish();

    private void Publish()
    {
        if (myLightCamera is not { IsDestroyed: false } camera) return;
        var globals = WorldState.Of(SceneObject.Loop).Globals;
        globals.SetMatrix(MatrixName, camera.WorldToCameraMatrix * WorldProjection.ToDevice(camera.ProjectionMatrix, false));
        globals.SetFloat(BiasName, bias);
    }

    protected override void OnDestroy()
    {
        if (myLightCamera is { IsDestroyed: false } c) Destroy(c.SceneObject);
        if (myShadowRT is { IsDestroyed: false } rt) Destroy(rt);
    }
}
